/*
 * Turns the argument list into an immutable LaunchOptions record, or throws CommandLineException
 * with a message that names the problem. Parse walks the list once, copying the record for each
 * flag, while Value moves the shared index past a flag's argument and the small converters check
 * its text. Once the list is read, the rules about which flags go together are checked, so the
 * order of the flags doesn't matter. Values of window flags aren't checked here: they are
 * collected in WindowArgs, which WindowRun hands to DesktopOptions.Parse.
 */
using System.Globalization;

namespace Lockdown;

/// <summary>Parses the program's flags. Every flag may be given once; values follow their flag as the next argument.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, not derived from the switch in Parse, so a new or changed flag has to be
    /// edited in both places. The same goes for defaults quoted here, such as the 3 seconds held in
    /// HeadlessRun.DefaultSeconds. The indentation of the closing quotes is stripped from every
    /// line.
    /// </summary>
    public const string Usage = """
        Usage: Lockdown [options]

          --headless              run without a window
          --seconds S             run S seconds of game time, then exit (headless default: 3)
          --frames N              run N frames, then exit
          --screenshot FILE       save a screenshot after the frames given with --frames
          --scene NAME_OR_PATH    start in a scene of the build list, or in a scene file
          --level N               play level N (1 or more, open or not) straight away
          --level-file FILE       play a level file of your own straight away (see LEVELS.md)
          --seed N                seed of the random source (default 0)
          --data-dir DIR          folder for progress and settings (default: the user's data folder;
                                  with --level or --autoplay, a fresh temporary folder)
          --autoplay              let the bot play (with --level N: play that level to its end and report it)
          --bot full|human        with --autoplay: the full bot (default), or one with a person's limits
          --god                   the player cannot be hurt
          --difficulty D          easy, normal or hard for this run (default: the saved setting)
          --record FILE           with --level N or --level-file: write the seed and the input of the level run to FILE
          --replay FILE           play a recorded level run back (headless or in the window)
          --ads-fail              every advertisement fails to show (to see the fallback)
          --help                  show this text

        Window options:
          --width N, --height N   window size in pixels (default 1280 x 720)
          --fullscreen            start fullscreen (F11 or Alt+Enter toggles it)
          --no-vsync, --fps N     frame pacing (default vsync, at most 120 fps)
          --no-focus-pause        keep running when the window loses focus
          --no-audio              run silent
          --touch-controls MODE   on-screen controls: auto, on or off (default auto: off on a desktop)
          --stats                 print frame-time statistics on exit

        Headless runs step a fixed 60 frames per second of game time. A level run (--level N with --autoplay or
        --record, or --replay) ends when the level does, at the latest after 10 simulated minutes (or after the
        --seconds or --frames given), and prints one line: "level N: won in T s, damage taken D, shots S, kills K"
        (or "lost", or "lost (time limit)").

        Exit codes: 0 done (a level run: won), 1 a level run lost, no window could be opened (no display) or the
        screenshot could not be written, 2 bad options, a scene or level file that failed to load or a replay file refused.

        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Also consulted after the loop, for flags whose default value can't be told from the same
        // value given explicitly.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            // Values were already consumed with their flag, so whatever arrives here must be a
            // flag itself. The only single-dash form accepted is -h.
            if (!flag.StartsWith("--", StringComparison.Ordinal) && flag != "-h")
                throw new CommandLineException($"unexpected argument '{flag}' (options start with --)");
            // -h is stored under its long name, so "-h --help" counts as a repeat.
            if (!seen.Add(flag == "-h" ? "--help" : flag)) throw new CommandLineException($"{flag} is given more than once");
            // Matching is exact and case-sensitive. Arms that call Value advance i: for "--level 3
            // --god", Value moves i from 0 to 1 and the loop's own step then lands on --god at 2.
            options = flag switch
            {
                "--help" or "-h" => options with { Help = true },
                "--headless" => options with { Headless = true },
                "--autoplay" => options with { Autoplay = true },
                "--god" => options with { God = true },
                "--ads-fail" => options with { AdsFail = true },
                "--level" => options with { Level = Int(flag, Value(args, ref i), min: 1) },
                "--seconds" => options with { Seconds = PositiveNumber(flag, Value(args, ref i)) },
                "--frames" => options with { Frames = Int(flag, Value(args, ref i), min: 1) },
                "--seed" => options with { Seed = Int(flag, Value(args, ref i), min: int.MinValue) },
                "--screenshot" => options with { Screenshot = Value(args, ref i) },
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--record" => options with { Record = Value(args, ref i) },
                "--replay" => options with { Replay = Value(args, ref i) },
                "--level-file" => options with { LevelFile = Value(args, ref i) },
                "--scene" => options with { Scene = Value(args, ref i) },
                "--difficulty" => options with { Difficulty = DifficultyValue(flag, Value(args, ref i)) },
                "--bot" => options with { Bot = Bot(flag, Value(args, ref i)) },
                "--width" or "--height" or "--fps" or "--touch-controls" => options with { WindowArgs = [.. options.WindowArgs, flag, Value(args, ref i)] },
                "--fullscreen" or "--no-vsync" or "--no-focus-pause" or "--no-audio" or "--stats" => options with { WindowArgs = [.. options.WindowArgs, flag] },
                _ => throw new CommandLineException($"unknown option '{flag}'"),
            };
        }
        // Help skips the combination rules below, but not the errors thrown in the loop: "--help
        // --seconds" still fails for lack of a value.
        if (options.Help) return options;
        if (options.Seconds.HasValue && options.Frames.HasValue) throw new CommandLineException("give either --seconds or --frames, not both");
        // The recording supplies seed, god mode and difficulty, and GameStart.Open overwrites
        // these options with them. The seed is looked up in seen because "--seed 0" leaves the
        // same value as no flag. --level is allowed here, since Open compares it with the recorded
        // level.
        if (options.Replay is not null && (options.Autoplay || options.Record is not null || options.God || seen.Contains("--seed") || options.Difficulty.HasValue))
            throw new CommandLineException("--replay plays what the file holds; leave out --autoplay, --record, --god, --seed and --difficulty");
        // Bot defaults to Full, so only seen shows that "--bot full" was typed.
        if (seen.Contains("--bot") && !options.Autoplay) throw new CommandLineException("--bot chooses the bot that --autoplay lets play: give --autoplay");
        if (options.Level.HasValue && options.LevelFile is not null) throw new CommandLineException("give either --level N or --level-file FILE, not both");
        if (options.Replay is not null && options.LevelFile is not null) throw new CommandLineException("--replay plays the level its file holds; leave out --level-file");
        if (options.Record is not null && !options.JumpsIntoLevel) throw new CommandLineException("--record records a level run: give --level N or --level-file FILE");
        if (options.Screenshot is not null && !options.Frames.HasValue) throw new CommandLineException("--screenshot needs --frames N (the frame to capture)");
        return options;
    }

    /// <summary>
    /// Returns the argument after the flag at i and leaves i on it, so the caller's loop doesn't
    /// read it again as a flag. An empty argument or one starting with two dashes counts as
    /// missing, while a single dash passes, which lets "--seed -5" through.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new CommandLineException($"{flag} needs a value");
        return args[++i];
    }

    private static int Int(string flag, string text, int min)
    {
        // Only digits with an optional sign parse, whatever the system's culture: "1,000", "2.0"
        // and " 5" are refused. A number beyond the int range, such as 3000000000, gets this
        // message too.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new CommandLineException($"{flag} takes a whole number, not '{text}'");
        if (value < min) throw new CommandLineException($"{flag} must be at least {min}, not {value}");
        return value;
    }

    /// <summary>
    /// The parser and the list of choices in the message both come from DifficultyScale, so this
    /// class holds no difficulty names outside the usage text.
    /// </summary>
    private static Difficulty DifficultyValue(string flag, string text) =>
        DifficultyScale.TryParse(text, out var difficulty) ? difficulty : throw new CommandLineException($"{flag} takes {DifficultyScale.Choices}, not '{text}'");

    private static BotKind Bot(string flag, string text) => text switch
    {
        "full" => BotKind.Full,
        "human" => BotKind.Human,
        _ => throw new CommandLineException($"{flag} takes full or human, not '{text}'"),
    };

    private static double PositiveNumber(string flag, string text)
    {
        // Allows digits and a decimal point, but no sign, exponent or thousands separator: "1.5"
        // passes, "-2", "1e3" and "1,5" don't. The finite check is needed because TryParse accepts
        // "NaN" and "Infinity", and may turn a huge number into infinity.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new CommandLineException($"{flag} takes a number of seconds, not '{text}'");
        // Signs are refused above, so what this catches is zero, in forms such as "0" or "0.0".
        if (value <= 0) throw new CommandLineException($"{flag} must be more than 0, not {text}");
        return value;
    }
}
