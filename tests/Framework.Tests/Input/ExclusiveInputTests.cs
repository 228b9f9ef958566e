using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Input;

/// <summary>One device taking the input alone (a replay being watched): the others reach the game only through the
/// outside presses, and handing the input back does not press again what is still held.</summary>
public sealed class ExclusiveInputTests
{
    [Fact]
    public void OnlyTheExclusiveDeviceReachesTheGameAndAKeyHeldWhenItEndsIsNotPressedAgain()
    {
        var engine = PlatformModules.NewEngine();
        GameBindings.Install(engine);
        var keyboard = new ScriptedInputDevice();
        var replay = new ScriptedInputDevice();
        engine.Input.AddDevice(keyboard);
        engine.Input.AddDevice(replay);
        engine.Input.Exclusive = replay;

        keyboard.Hold(InputNames.Cancel);
        replay.Hold(InputNames.Fire1);
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetButtonDown(InputNames.Fire1));
        Assert.False(engine.Input.GetButton(InputNames.Cancel));
        Assert.True(engine.Input.GetOutsideButtonDown(InputNames.Cancel));
        engine.Frame(1 / 60f);
        Assert.False(engine.Input.GetOutsideButtonDown(InputNames.Cancel));

        // The key that ended the watch is still down in the next frame: held, not a new press.
        engine.Input.Exclusive = null;
        engine.Frame(1 / 60f);
        Assert.True(engine.Input.GetButton(InputNames.Cancel));
        Assert.False(engine.Input.GetButtonDown(InputNames.Cancel));
    }
}
