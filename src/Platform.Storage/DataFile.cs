using System.Runtime.InteropServices;

namespace Platform.Storage;

/// <summary>
/// How every file of the data folder is opened: only a regular file (or a link to one) is read, and only up to
/// <see cref="MaxBytes"/>. A named pipe would hold the start until something writes to it, a device such as
/// /dev/zero never ends, and a folder is no file: each is named in a <see cref="DataFileException"/>, which the
/// readers treat as a file that cannot be read, so the defaults apply.
/// </summary>
public static class DataFile
{
    /// <summary>Far above any progress, settings or bindings file the game writes (a few kilobytes).</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Whether anything at all stands at the path: a file, a folder, a pipe, a device or a link.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Reads a regular file whole, or throws <see cref="DataFileException"/> saying what stands there.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        if (Directory.Exists(path)) throw new DataFileException("it is a folder, not a file");
        if (KindOf(path) is { } other) throw new DataFileException($"it is {other}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes) throw new DataFileException($"it holds {stream.Length} bytes, more than the {MaxBytes} a data file may");
        using var bytes = new MemoryStream((int)stream.Length);
        var buffer = new byte[16 * 1024];
        int read;
        // The length was read before: a file that grows while it is read is still cut off at the limit.
        while ((read = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + read > MaxBytes) throw new DataFileException($"it holds more than the {MaxBytes} bytes a data file may");
            bytes.Write(buffer, 0, read);
        }
        return bytes.ToArray();
    }

    /// <summary>What a path that is not a regular file is (following links), or null for a regular file, a missing
    /// one, or a system where this cannot be told.</summary>
    private static string? KindOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0) return null;
        var status = new byte[256];
        if (Stat(path, status) != 0) return null;
        int type = BitConverter.ToInt32(status, modeOffset) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a plain file",
        };
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
