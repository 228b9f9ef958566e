using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// A sound server of this test's own (<c>.ci/sound-sink</c>: PulseAudio with one null sink that the clock paces),
/// so a game started with <see cref="Environment"/> plays into it and nothing else does, and a recorder of the
/// sink's monitor: what the game really sent to its sound device, as 48 kHz stereo frames.
/// </summary>
internal sealed class SoundSink : IDisposable
{
    public const int Rate = 48000;
    private const string SinkName = "lockdown";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _server;
    private readonly string _socket;
    private Process? _recorder;
    private Thread? _reader;
    private readonly List<short> _samples = [];

    private SoundSink(Process server, string socket)
    {
        _server = server;
        _socket = socket;
    }

    /// <summary>The child environment that sends a game's sound here.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + _socket };

    /// <summary>Stereo frames recorded so far.</summary>
    public int Frames
    {
        get
        {
            lock (_samples) return _samples.Count / 2;
        }
    }

    public static void SkipWithoutSink()
    {
        if (Script() is null) Assert.Skip("No .ci/sound-sink above the test's folder: the captured-sound test records through it.");
        foreach (var tool in new[] { "pulseaudio", "parec", "pactl" })
        {
            if (!OnPath(tool)) Assert.Skip($"{tool} is not installed (.ci/run installs pulseaudio and pulseaudio-utils): the captured-sound test records the game through a paced null sink.");
        }
    }

    /// <summary>Starts the server in <paramref name="dir"/> and waits until it answers.</summary>
    public static SoundSink Start(string dir)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(Script()!);
        info.ArgumentList.Add(dir);
        var sink = new SoundSink(Process.Start(info)!, Path.Combine(dir, "native"));
        var clock = Stopwatch.StartNew();
        while (!sink.Answers())
        {
            if (sink._server.HasExited) Assert.Fail($"The sound server stopped at once: {sink._server.StandardError.ReadToEnd()}");
            if (clock.Elapsed > Patience) Assert.Fail("The sound server never answered.");
            Thread.Sleep(100);
        }
        return sink;
    }

    /// <summary>Starts recording the sink's monitor; <see cref="Frames"/> counts what has come since.</summary>
    public void Record()
    {
        var info = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--device=" + SinkName + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" })
            info.ArgumentList.Add(a);
        info.Environment["PULSE_SERVER"] = "unix:" + _socket;
        _recorder = Process.Start(info)!;
        var output = _recorder.StandardOutput.BaseStream;
        _reader = new Thread(() =>
        {
            var buffer = new byte[8192];
            int carry = -1;
            int read;
            while ((read = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_samples)
                {
                    int i = 0;
                    if (carry >= 0)
                    {
                        _samples.Add((short)(carry | buffer[0] << 8));
                        carry = -1;
                        i = 1;
                    }
                    for (; i + 1 < read; i += 2) _samples.Add((short)(buffer[i] | buffer[i + 1] << 8));
                    if (i < read) carry = buffer[i];
                }
            }
        })
        { IsBackground = true };
        _reader.Start();
    }

    /// <summary>Waits until <paramref name="frames"/> frames have been recorded past <paramref name="from"/>: the sink
    /// is paced by the clock, so this is as long as the sound itself.</summary>
    public void WaitFor(int from, int frames)
    {
        var clock = Stopwatch.StartNew();
        while (Frames < from + frames)
        {
            if (_recorder is { HasExited: true }) Assert.Fail($"The recorder stopped: {_recorder.StandardError.ReadToEnd()}");
            if (clock.Elapsed > Patience + TimeSpan.FromSeconds(frames / (double)Rate))
                Assert.Fail($"Only {Frames - from} of {frames} frames came from the sink.");
            Thread.Sleep(50);
        }
    }

    /// <summary>The samples of frames <paramref name="from"/> (inclusive) to <paramref name="to"/>, both channels.</summary>
    public short[] Slice(int from, int to)
    {
        lock (_samples)
        {
            int start = Math.Clamp(from * 2, 0, _samples.Count);
            int end = Math.Clamp(to * 2, start, _samples.Count);
            return _samples.GetRange(start, end - start).ToArray();
        }
    }

    public static int FullScale(short[] samples) => samples.Count(s => Math.Abs((int)s) >= short.MaxValue);

    public static double PeakDb(short[] samples) => Db(samples.Length == 0 ? 0 : samples.Max(s => Math.Abs((int)s)));

    public static double RmsDb(short[] samples) =>
        Db(samples.Length == 0 ? 0 : Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length));

    private static double Db(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level / 32768.0);

    private bool Answers()
    {
        if (!File.Exists(_socket)) return false;
        var info = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("info");
        info.Environment["PULSE_SERVER"] = "unix:" + _socket;
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private static string? Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, ".ci", "sound-sink");
            if (File.Exists(script)) return script;
        }
        return null;
    }

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public void Dispose()
    {
        foreach (var p in new[] { _recorder, _server })
        {
            if (p is null) continue;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
    }
}
