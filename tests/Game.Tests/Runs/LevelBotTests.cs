using System.Numerics;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Storage;
using Varnel;

namespace Game.Tests.Runs;

public sealed class LevelBotTests : IDisposable
{
    private readonly BotRoom _room = new();

    public void Dispose() => _room.Dispose();

    [Fact]
    public void TheBotTakesWhatHelpsOpensTheRoomClearsBothWavesAndOnlyThenReachesTheGoal()
    {
        var game = _room.Game;
        game.Load(BotRoom.Scene);
        var engine = game.Engine;
        var run = LevelRun.Watch(engine, 1);
        engine.Input.AddDevice(new LevelBot(engine, seed: 1));
        var player = engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var trigger = engine.ActiveScene.FindPath("Level 1/Room Trigger")!.GetComponent<SpawnTrigger>()!;
        var closet = engine.ActiveScene.FindPath("Level 1/Closet Door")!.GetComponent<Door>()!;
        bool clearedBeforeWin = false, closetOpened = false;
        while (!run.Finished)
        {
            game.Step(1);
            if (!run.Finished) clearedBeforeWin = trigger.Started && trigger.RemainingSpawners.Count == 0 && trigger.RemainingEnemies.Count == 0;
            closetOpened |= closet.IsMoving || closet.IsOpen;
        }

        Assert.Equal(LevelRun.Result.Won, run.Outcome);
        Assert.True(clearedBeforeWin, "the goal was reached while the room still held enemies");
        // The closet's door is the nearest when the health pack is taken, but it leads nowhere the bot wants to go.
        Assert.False(closetOpened, "the bot opened the closet");
        Assert.Equal(4, run.Kills);
        Assert.InRange(run.Shots, 4, 40);
        Assert.True(run.DamageTaken > 0, "the gunners never hit");
        Assert.False(player.IsDead);
        Assert.Null(engine.ActiveScene.FindPath("Level 1/Health Pack"));
        // The shotgun on the floor was taken, and put away again for a single-barrelled gun in fights at range.
        Assert.Equal(["Pistol", "Ray Gun", "Scattergun"], player.WeaponListRuntime.Select(w => w.GetComponent<Weapon>()!.Stats.Title));
        Assert.NotEqual(2, player.CurrentWeaponSlot);
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A pistol shot deals 15, which armour of 20 that nullifies takes off whole; a ray deals 25. The bot picks the
    /// gun by what it does to this enemy, so the first damage comes from the ray gun, well before the bot would give
    /// up on a gun that does nothing; against no armour the pistol's faster fire does more.
    /// </summary>
    [Theory]
    [InlineData(20, "Ray Gun")]
    [InlineData(0, "Pistol")]
    public void TheBotFightsWithTheGunThatHurtsThisEnemyMostThroughItsArmour(int armour, string firstHurtBy)
    {
        var game = _room.Game;
        game.Load(BotRoom.Scene);
        var engine = game.Engine;
        engine.Input.AddDevice(new LevelBot(engine, seed: 2));
        game.Step(1);
        var player = engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var gunner = engine.ActiveScene.FindPath("Level 1/Room Trigger")!.GetComponent<SpawnTrigger>()!.SpawnerPrefabs[0]!
            .GetComponent<Spawner>()!.EnemyPrefabs[0]!;
        var brute = engine.Spawn(gunner, new System.Numerics.Vector3(2, 0, -4), System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI)).GetComponent<Subject>()!;
        brute.Stats.ArmorType = ArmorType.Nullify;
        brute.Stats.Armor.Max = armour;
        brute.Stats.Armor.Actual = armour;
        int health = brute.Health;

        string held = "", hurtBy = "";
        int frame = 0, hurtAt = -1;
        for (; frame < 60 * 60 && !brute.IsDead; frame++)
        {
            game.Step(1);
            held = player.GetCurrentWeaponComponent()?.Stats.Title ?? "";
            if (hurtAt < 0 && brute.Health < health) (hurtAt, hurtBy) = (frame, held);
        }

        Assert.True(brute.IsDead, $"the brute stands with {brute.Health} health; the bot holds the {held}");
        Assert.Equal(firstHurtBy, hurtBy);
        Assert.True(hurtAt < BotPlanner.FightStuckAfter * 60, $"first hurt after {hurtAt / 60f:0.0} s");
    }

    /// <summary>
    /// Runs that once held the god-mode bot until the time limit. In the hall of level 19, with seed 99 two enemies
    /// were about as far away, and with 90 a near one showed past a crate's edge every other frame, so the bot turned
    /// between two targets each frame without firing or walking. In level 20, with seed 14, a sniper crouched right
    /// in front of the bot hid behind the bot's own hands, and it stood beside the sniper without striking.
    /// </summary>
    [Theory]
    [InlineData(19, 99)]
    [InlineData(19, 90)]
    [InlineData(20, 14)]
    public void TheBotInGodModeWinsLevelsThatOnceHeldIt(int level, int seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-bot-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // As "--headless --level L --autoplay --god --seed N" plays it.
            var game = new GameHost(seed);
            var engine = game.Engine;
            engine.SetService(KeyValueStore.Open(dataDir, engine.Log));
            SettingsService.Install(engine, dataDir);
            DesktopAdService.Install(engine, new AdSettings());
            Preference.For(engine).Level = level;
            game.Load("Gameplay");
            foreach (var s in engine.Enabled<Subject>())
            {
                if (s.GetController() is not null) s.GodMode = true;
            }
            var run = LevelRun.Watch(engine, level);
            engine.Input.AddDevice(new LevelBot(engine, seed));
            while (!run.Finished) game.Step(1);

            Assert.True(run.Outcome == LevelRun.Result.Won, run.Summary);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A swing roots the wielder until it ends, and with the trigger held the next follows at once: the bot must step
    /// up to an enemy before it swings, or it stands swinging at the air. The enemy here stands still, a little
    /// beyond the knife's reach, straight ahead.
    /// </summary>
    [Fact]
    public void WithOnlyAKnifeTheBotStepsUpToAnEnemyBeforeItSwings()
    {
        var game = new GameHost(seed: 3);
        game.Host.LoadJson(new Duel("knife", new Vector3(0, 0.05f, 2.1f)).Json, "knife fight");
        var engine = game.Engine;
        engine.Input.AddDevice(new LevelBot(engine, seed: 3));
        var enemy = engine.ActiveScene.Find("Enemy")!.GetComponent<Subject>()!;

        for (int frame = 0; frame < 4 * 60 && enemy.Health == 1000; frame++) game.Step(1);

        Assert.True(enemy.Health < 1000, "four seconds of swinging never reached the enemy");
    }
}
