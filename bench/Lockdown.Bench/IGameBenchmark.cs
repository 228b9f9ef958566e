/// <summary>
/// One whole-game benchmark: a scene run headless for a while, reporting its figures. Every non-abstract class of
/// this assembly that implements it is found and run by the "game" command, in <see cref="Order"/>, so a new
/// scene is one new file.
/// </summary>
public interface IGameBenchmark
{
    /// <summary>Position in the run; lower first, ties by name.</summary>
    int Order { get; }

    string Name { get; }

    void Run(BenchReport report);
}
