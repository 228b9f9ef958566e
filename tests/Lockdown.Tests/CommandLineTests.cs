/*
 * Pins down the command line's contract as two tables, one of lines that parse and one of lines
 * that are refused. Each line is cut into arguments by the same helper and given to the parser
 * in-process, so no game is started. Accepted lines are compared as whole option objects, refused
 * ones by the exception's type and the start of its message.
 */
namespace Lockdown.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each expected object sets just what its line should change, so an option that leaks into
    /// another property fails the comparison. The row with "--bot full" sets no Bot, which holds
    /// only while full is the default, and its "HARD" shows that difficulty names ignore case.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Valid => new()
    {
        { "", new LaunchOptions() },
        { "--headless --seconds 3", new LaunchOptions { Headless = true, Seconds = 3 } },
        { "--headless --seconds 0.5 --seed -4 --data-dir /tmp/d", new LaunchOptions { Headless = true, Seconds = 0.5, Seed = -4, DataDir = "/tmp/d" } },
        { "--level 12 --autoplay --god", new LaunchOptions { Level = 12, Autoplay = true, God = true } },
        { "--headless --level 3 --autoplay --record run.replay", new LaunchOptions { Headless = true, Level = 3, Autoplay = true, Record = "run.replay" } },
        { "--replay run.replay", new LaunchOptions { Replay = "run.replay" } },
        { "--ads-fail --headless", new LaunchOptions { AdsFail = true, Headless = true } },
        { "--screenshot shot.png --frames 30", new LaunchOptions { Screenshot = "shot.png", Frames = 30 } },
        { "--scene mainMenu", new LaunchOptions { Scene = "mainMenu" } },
        { "--scene content/scenes/x.json --frames 1", new LaunchOptions { Scene = "content/scenes/x.json", Frames = 1 } },
        { "--level 4 --autoplay --bot human --difficulty easy", new LaunchOptions { Level = 4, Autoplay = true, Bot = BotKind.Human, Difficulty = Difficulty.Easy } },
        { "--difficulty HARD --autoplay --bot full", new LaunchOptions { Difficulty = Difficulty.Hard, Autoplay = true } },
        { "--help", new LaunchOptions { Help = true } },
        { "-h --headless", new LaunchOptions { Help = true, Headless = true } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void FlagsParseIntoOptions(string line, LaunchOptions expected) =>
        Assert.Equal(expected, CommandLine.Parse(Split(line)));

    /// <summary>
    /// Messages may be given as prefixes. Some rows differ only in the stage that refuses them:
    /// "--seconds -1" is rejected as not being a number of seconds, while "--seconds 0" is read and
    /// then fails the range check. "--scene --headless" shows that a following flag is not
    /// swallowed as a value.
    /// </summary>
    [Theory]
    [InlineData("--fast", "unknown option '--fast'")]
    [InlineData("headless", "unexpected argument 'headless'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--level 0", "--level must be at least 1")]
    [InlineData("--level 2.5", "--level takes a whole number, not '2.5'")]
    [InlineData("--seconds -1", "--seconds takes a number of seconds, not '-1'")]
    [InlineData("--seconds 0", "--seconds must be more than 0")]
    [InlineData("--seconds NaN", "--seconds takes a number of seconds")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--seed many", "--seed takes a whole number")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--seconds 2 --frames 5", "give either --seconds or --frames")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames")]
    [InlineData("--record run.replay --autoplay", "--record records a level run: give --level N")]
    [InlineData("--replay run.replay --autoplay", "--replay plays what the file holds")]
    [InlineData("--replay run.replay --god", "--replay plays what the file holds")]
    [InlineData("--seed 4 --replay run.replay", "--replay plays what the file holds")]
    [InlineData("--replay run.replay --difficulty easy", "--replay plays what the file holds")]
    [InlineData("--difficulty medium", "--difficulty takes easy, normal, hard, not 'medium'")]
    [InlineData("--autoplay --bot robot", "--bot takes full or human, not 'robot'")]
    [InlineData("--bot human", "--bot chooses the bot that --autoplay lets play: give --autoplay")]
    public void BadFlagsAndValuesAreRefusedWithAMessage(string line, string message)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(Split(line)));
        // Only the start is compared, so a row can leave out the tail of a message, as the "--seed
        // many" row does.
        Assert.StartsWith(message, ex.Message);
    }

    /// <summary>
    /// Dropping empty entries turns the empty line into no arguments at all, rather than one empty
    /// argument. There is no quoting, so a value in these tables cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
