/*
 * Registers one input service per engine under its class and its gate interface, and adds a system
 * that polls it in the input stage, passing the engine's log for devices that throw.
 */
using Platform.SceneGraph;

namespace Platform.Input;

/// <summary>Installs an engine's input: the service game code reads, polled at the start of every frame.</summary>
public static class InputModule
{
    public static InputService Install(Engine engine)
    {
        // A repeated call returns the first service, so no second polling system is added.
        if (engine.GetService<InputService>() is { } known) return known;
        var input = new InputService();
        engine.SetService(input);
        engine.SetService<IInputGate>(input);
        engine.AddSystem(new Polling(engine, input));
        return input;
    }

    extension(Engine engine)
    {
        public InputService Input => engine.RequireService<InputService>();
    }

    private sealed class Polling(Engine engine, InputService input) : IEngineSystem
    {
        public SystemStages Stages => SystemStages.InputPoll;

        public void PollInput(float unscaledDelta) => input.Poll(unscaledDelta, engine.Log);
    }
}
