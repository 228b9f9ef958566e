using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests.Runs;

/// <summary>The bot with a person's limits knows only what it has seen, and needs a moment to act on it.</summary>
public sealed class HumanBotTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A player on open floor facing north, and a still enemy six units east of it behind a wall.</summary>
    private static GameHost WallBetween(int seed)
    {
        var game = new GameHost(seed);
        game.Host.LoadJson(new Duel("pistol", new Vector3(6, 0.05f, 0))
        {
            Floor = 40,
            Props = ["""{"name": "Wall", "transform": {"position": [3, 1, 0], "scale": [0.5, 2, 6]}, "components": [{"type": "BoxCollider"}]}"""],
        }.Json, "wall between");
        return game;
    }

    /// <summary>The bot's input device, with the direction its aim stick pointed in the last frame.</summary>
    private sealed class Watched(LevelBot bot) : IInputDevice
    {
        public Vector2 Stick { get; private set; }

        public void Poll(InputState state, float unscaledDelta)
        {
            bot.Poll(state, unscaledDelta);
            Stick = new Vector2(state.Axis(InputNames.AimHorizontal), state.Axis(InputNames.AimVertical));
        }
    }

    /// <summary>Degrees between where the stick points and the bearing from the player to the enemy; 180 with the stick at rest.</summary>
    private static float OffTarget(Watched bot, Engine engine)
    {
        if (bot.Stick.LengthSquared() < 0.01f) return 180f;
        var player = engine.ActiveScene.Find("Player")!.Transform.Position;
        var enemy = engine.ActiveScene.Find("Enemy")!.Transform.Position;
        float bearing = MathF.Atan2(enemy.X - player.X, enemy.Z - player.Z);
        float aim = MathF.Atan2(bot.Stick.X, bot.Stick.Y);
        float off = MathF.Abs(aim - bearing) * 180f / MathF.PI;
        return off > 180f ? 360f - off : off;
    }

    [Fact]
    public void TheHumanBotDoesNotTurnToAnEnemyBehindAWallUntilItSeesItAndThenOnlyAfterItsReactionTime()
    {
        var game = WallBetween(seed: 5);
        var engine = game.Engine;
        var human = LevelBot.Human(engine, seed: 5);
        var bot = new Watched(human);
        engine.Input.AddDevice(bot);

        float closest = 180f;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            game.Step(1);
            closest = MathF.Min(closest, OffTarget(bot, engine));
        }
        Assert.True(closest > 45f, $"the stick turned to within {closest:0}° of the enemy it cannot have seen");
        Assert.Empty(human.Senses.Known);

        // With the wall gone it is seen, and the aim comes round after the reaction time, not before.
        engine.ActiveScene.Find("Wall")!.SetActive(false);
        int seenAt = -1, aimedAt = -1;
        for (int frame = 0; frame < 3 * 60 && aimedAt < 0; frame++)
        {
            game.Step(1);
            if (seenAt < 0 && human.Senses.Known.Count > 0) seenAt = frame;
            if (OffTarget(bot, engine) < 20f) aimedAt = frame;
        }
        Assert.True(seenAt >= 0, "the enemy in the open was never seen");
        Assert.True(aimedAt >= 0, "the bot never aimed at the enemy it saw");
        Assert.True((aimedAt - seenAt) * Frame >= HumanAim.ReactionTime - 1e-4f, $"aimed {(aimedAt - seenAt) * Frame:0.000} s after first sight");
    }

    [Fact]
    public void TheFullBotKnowsTheEnemyBehindTheWallAndGoesRoundToFightIt()
    {
        // Guards the test above: the same room gives the full bot, which knows the level, a fight at once.
        var game = WallBetween(seed: 5);
        var engine = game.Engine;
        var bot = new Watched(new LevelBot(engine, seed: 5));
        engine.Input.AddDevice(bot);

        float closest = 180f;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            game.Step(1);
            closest = MathF.Min(closest, OffTarget(bot, engine));
        }
        Assert.True(closest < 20f, $"the full bot's stick came no nearer than {closest:0}° to the enemy");
    }
}
