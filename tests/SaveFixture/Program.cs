using Platform.Diagnostics;
using Platform.Input;
using Platform.Storage;
using Varnel;

// Saves progress and the bindings file of a data folder as fast as it can, for a parent that kills it at random
// moments. It starts from what the folder holds, so a save lost to an earlier kill shows as progress going back.
// Prints "start N" once loaded, then "saved N" after each completed pair of saves; log lines go to stderr.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveFixture DATA_DIR");
    return 2;
}
var dir = args[0];
var log = new Logger();
log.AddSink(e => Console.Error.WriteLine(e));
var progress = new Preference(KeyValueStore.Open(dir, log));
InputSettingsFile.Load(dir, GameBindings.Defaults, static _ => true, log);
int level = progress.LevelUnlock;
Console.Out.WriteLine($"start {level}");
Console.Out.Flush();
while (true)
{
    level++;
    progress.LevelUnlock = level;
    progress.Score = level * 10;
    if (!InputSettingsFile.Save(dir, SaveFixture.Bindings.For(level), log)) return 1;
    Console.Out.WriteLine($"saved {level}");
    Console.Out.Flush();
}
