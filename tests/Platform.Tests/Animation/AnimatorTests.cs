/*
 * Tests the animator's state machine on a small controller written as JSON, where the expected
 * times can be worked out by hand. Create builds an engine with the animation system and one
 * animator; tests set parameters, advance the engine by fixed frame times and read the state of
 * layer 0. Parameters take effect on transitions when a frame runs, so a test sets them first and
 * steps afterwards. The last tests leave the fixture aside and cover name hashes, error messages
 * for bad controller files, and the built-in humanoid controller.
 */
using Platform.Animation;
using Platform.Headless;
using Platform.SceneGraph;

namespace Platform.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>Two layers: "Loop" (2 s, looping) and "Once" (1 s, at the "rate" parameter), plus a trigger round trip.</summary>
    private const string Fixture = """
        {
          "name": "fixture",
          "parameters": [
            { "name": "go", "type": "trigger" },
            { "name": "back", "type": "trigger" },
            { "name": "rate", "type": "float", "default": 1 },
            { "name": "held", "type": "bool" }
          ],
          "layers": [
            {
              "name": "Base", "defaultState": "Loop",
              "states": [
                { "name": "Loop", "length": 2, "loop": true,
                  "transitions": [ { "to": "Once", "conditions": [ { "parameter": "go", "mode": "trigger" } ] } ] },
                { "name": "Once", "length": 1, "speedParameter": "rate",
                  "transitions": [ { "to": "Loop", "conditions": [ { "parameter": "back", "mode": "trigger" } ], "exitTime": 1 } ] },
                { "name": "Held", "length": 1, "loop": true,
                  "transitions": [ { "to": "Loop", "conditions": [ { "parameter": "held", "mode": "false" } ] } ] }
              ],
              "anyState": [ { "to": "Held", "conditions": [ { "parameter": "held", "mode": "true" } ] } ]
            },
            { "name": "Upper", "weight": 0.25, "ik": true, "states": [ { "name": "Idle", "length": 1, "loop": true } ] }
          ]
        }
        """;

    /// <summary>
    /// Returns the engine along with the animator because time passes only when the test steps the
    /// engine.
    /// </summary>
    private static (Engine Engine, Animator Animator) Create()
    {
        var engine = PlatformModules.NewEngine();
        AnimationSystem.Install(engine);
        var animator = engine.CreateObject("actor").AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(Fixture, "fixture.json");
        return (engine, animator);
    }

    [Fact]
    public void ADampedFloatApproachesItsTargetOverTheDampTimeWithoutOvershooting()
    {
        var (_, animator) = Create();
        float previous = 0;
        for (int frame = 1; frame <= 50; frame++)
        {
            // Each call moves the value itself, without an engine frame. Ten calls of 0.02 s equal
            // one damp time of 0.2 s and fifty equal five; an exponential approach would stand
            // near 0.63 and 0.993, inside both bounds.
            animator.SetFloat("speed", 1f, 0.2f, 0.02f);
            float value = animator.GetFloat("speed");
            Assert.True(value > previous && value <= 1f, $"frame {frame}: {value} after {previous}");
            previous = value;
            if (frame == 10) Assert.InRange(value, 0.4f, 0.9f);
        }
        Assert.True(previous > 0.98f);

        // A damp time of zero sets the target at once.
        animator.SetFloat("speed", 0f, 0f, 0.02f);
        Assert.Equal(0f, animator.GetFloat("speed"));
    }

    [Fact]
    public void ATriggerStaysSetUntilATransitionUsesIt()
    {
        var (engine, animator) = Create();
        // Set while in Loop, whose one transition listens to \"go\", so the trigger has to survive
        // the frame unused.
        animator.SetTrigger("back");
        engine.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
        Assert.True(animator.IsTriggerSet("back"), "no transition from Loop uses 'back'");

        animator.SetTrigger("go");
        engine.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Once"));
        Assert.False(animator.IsTriggerSet("go"));
        Assert.True(animator.IsTriggerSet("back"), "'back' waits for the exit time");

        // Once lasts 1 s and its transition has exit time 1; 12 frames of 0.1 s pass that point,
        // and only then is \"back\" used up.
        engine.Run(12, 0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
        Assert.False(animator.IsTriggerSet("back"));

        animator.SetTrigger("go");
        // Reset before any frame has run, so no transition ever sees the trigger.
        animator.ResetTrigger("go");
        engine.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
    }

    /// <summary>
    /// Normalised time is seconds times rate divided by length. Loop lasts 2 s, so 3 s give 1.5
    /// plays; Once lasts 1 s, so 0.25 s at rate 2 give 0.5, and 3 s stop at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3.0f, 1.5f)]
    [InlineData(false, 1f, 0.5f, 0.25f)]
    [InlineData(true, 1f, 0.5f, 0.5f)]
    [InlineData(true, 1f, 3.0f, 1.0f)]
    [InlineData(true, 2f, 0.25f, 0.5f)]
    [InlineData(true, 0.5f, 1.0f, 0.5f)]
    public void NormalisedTimeCountsPlaysOfLoopsAndStopsOneShotsAtTheEnd(bool oneShot, float rate, float seconds, float expected)
    {
        var (engine, animator) = Create();
        // Only Once names \"rate\" as its speed parameter, so the looping rows do not depend on
        // it.
        animator.SetFloat("rate", rate);
        if (oneShot) animator.SetTrigger("go");
        // The frame that enters the state counts too.
        engine.Run((int)MathF.Round(seconds / 0.05f), 0.05f);

        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName(oneShot ? "Once" : "Loop"));
        Assert.Equal(!oneShot, info.Loop);
        // The length stays that of the state, whatever the rate.
        Assert.Equal(oneShot ? 1f : 2f, info.Length);
        Assert.Equal(expected, info.NormalizedTime, 3);
    }

    [Fact]
    public void AnyStateTransitionsLeaveEveryStateButNeverReenterTheirTarget()
    {
        var (engine, animator) = Create();
        animator.SetBool("held", true);
        engine.Run(10, 0.1f);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Held"));
        // Ten frames of 0.1 s fill the 1 s state exactly once. If the any-state transition fired
        // again while its condition held, the time would keep restarting and never get here.
        Assert.Equal(1f, info.NormalizedTime, 3);

        animator.SetBool("held", false);
        engine.Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Loop"));
    }

    [Fact]
    public void LayerWeightsStartFromTheControllerAndCanBeChanged()
    {
        var (_, animator) = Create();
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(0.25f, animator.GetLayerWeight(1));
        // The fixture has two layers; asking for one that does not exist gives 0 instead of an
        // error.
        Assert.Equal(0f, animator.GetLayerWeight(5));

        animator.SetLayerWeight(1, 0.75f);
        // Setting a weight past the end extends the layers: index 3 raises the count from 2 to 4,
        // and the skipped layer 2 reads 0.
        animator.SetLayerWeight(3, 0.5f);

        Assert.Equal(0.75f, animator.GetLayerWeight(1));
        Assert.Equal(0f, animator.GetLayerWeight(2));
        Assert.Equal(0.5f, animator.GetLayerWeight(3));
        Assert.Equal(4, animator.LayerCount);
    }

    [Fact]
    public void NameHashesAreStableAndDistinguishNames()
    {
        // The exact values are pinned, so any change to the hash function fails here even if names
        // remain distinct.
        Assert.Equal(-860284604, Animator.StringToHash("Locomotion"));
        Assert.Equal(52502904, Animator.StringToHash("Melee1"));
        Assert.NotEqual(Animator.StringToHash("Melee1"), Animator.StringToHash("Melee2"));
        var info = new AnimatorStateInfo(Animator.StringToHash("Die"), 0, 1, false);
        Assert.True(info.IsName("Die"));
        // Names are matched through their hash, which is case-sensitive.
        Assert.False(info.IsName("die"));
    }

    /// <summary>
    /// Each document breaks one rule, such as a length of 0, a target state that does not exist or
    /// an undeclared parameter, and is paired with the JSON path the message must contain. The
    /// misspelt key is looked for by name alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "$.layers")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 0 } ] } ] }""", "$.layers[0].states[0].length")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B", "exitTime": 1 } ] } ] } ] }""", "$.layers[0].states[0].transitions[0].to")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "pose": "dance" } ] } ] }""", "$.layers[0].states[0].pose")]
    [InlineData("""{ "parameters": [ { "name": "b", "type": "bool" } ], "layers": [ { "states": [ { "name": "A" } ], "anyState": [ { "to": "A", "conditions": [ { "parameter": "b", "mode": "trigger" } ] } ] } ] }""", "$.layers[0].anyState[0].conditions[0].mode")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "x", "mode": "true" } ] } ] } ] } ] }""", "$.layers[0].states[0].transitions[0].conditions[0].parameter")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "lenght": 1 } ] } ] }""", "lenght")]
    public void ABadControllerFileNamesTheFileAndThePlace(string json, string place)
    {
        // The JSON is passed as text; \"bad.json\" is merely the label that the message must start
        // with.
        var error = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json, "bad.json"));
        Assert.StartsWith("bad.json: ", error.Message);
        Assert.Contains(place, error.Message);
    }

    [Fact]
    public void TheBuiltInHumanoidControllerMatchesTheContentFile()
    {
        // Climbs from the test's output folder to the one holding the solution file.
        // GetDirectoryName returns null above the root, which ends the loop and fails the
        // assertion below.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Lockdown.slnx"))) root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        var fromFile = AnimatorController.Load(Path.Combine(root, "content", "animation", "humanoid.json"));
        var builtIn = AnimatorController.Humanoid;

        Assert.Equal(fromFile.Layers.Count, builtIn.Layers.Count);
        // Compared item by item in order, so a parameter added to the content file must be added
        // to the built-in controller at the same position.
        Assert.Equal(fromFile.Parameters, builtIn.Parameters);
        Assert.Contains(builtIn.Parameters, p => p is { Name: "AttackSpeed", Type: AnimatorParameterType.Float, Default: 1 });
        Assert.Equal(["Locomotion", "Melee1", "Melee2", "Die", "Revive"], builtIn.Layers[0].States.Select(s => s.Name));
    }
}
