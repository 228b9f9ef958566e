/*
 * Takes one running level through briefing, play, pause, resume and game over, and checks at each
 * stage whether the crosshair or the pointer is shown.
 */
using Platform.Input;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class PointerCursorTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheCrosshairGivesWayToThePointerWhileAPanelThePlayerClicksIsUp()
    {
        _rig.Game.Load("Gameplay");
        // Aiming with the mouse is what shows the crosshair.
        _rig.Keys.StandsFor = BoundInputDevice.Keyboard;
        _rig.Keys.Pointer = new System.Numerics.Vector2(400, 300);
        _rig.Step(2);
        var mission = _rig.Get<MissionUI>("Managers");
        var game = _rig.Get<GameManager>("Managers");
        // The starting point: without a crosshair here, the later "false" results would prove
        // nothing.
        Assert.Equal(CursorStyle.Crosshair, _rig.Engine.Input.Cursor);

        var states = new List<(string Screen, bool Crosshair)>();
        // Steps once before reading, so that the panel change has been through a frame. The
        // results are gathered and compared together, so a failure shows the whole sequence.
        void Note(string screen)
        {
            _rig.Step(1);
            states.Add((screen, PointerCursor.ShowsCrosshair(_rig.Engine)));
        }
        mission.btnOpenBriefing();
        Note("briefing");
        mission.btnCloseBriefing();
        Note("play");
        game.btn_pause();
        Note("pause");
        game.btn_resume();
        Note("play again");
        game.GameOver();
        Note("game over");
        Assert.Equal([("briefing", false), ("play", true), ("pause", false), ("play again", true), ("game over", false)], states);
    }
}
