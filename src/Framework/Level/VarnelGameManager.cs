using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Judges the level's outcome: every frame while the level is in progress it tests defeat (all listed players
/// dead), then victory by the chosen rule, and records the first result in <see cref="GameStatus"/>. It acts on
/// nothing itself; whoever runs the end of a level reads the status.
/// </summary>
[SceneComponent]
public sealed class VarnelGameManager : Component
{
    public enum VictoryConditions
    {
        TargetsDestroyed = 0,
        KillCount = 1,
        Time = 2,
    }

    public enum GameStatusType
    {
        NotPlaying = 0,
        InProgress = 1,
        Victory = 2,
        Defeat = 3,
    }

    /// <summary>The manager created last.</summary>
    public static VarnelGameManager? GameManager { get; private set; }

    public VictoryConditions VictoryRules = VictoryConditions.TargetsDestroyed;
    [RuntimeState] public GameStatusType GameStatus = GameStatusType.NotPlaying;
    public int VictoryKillCount;
    public float VictoryTime;
    public List<SceneObject?> VictoryTargets = [];
    public List<Subject?> RuntimePlayerList = [];
    [RuntimeState] public int ThisSceneIndex;
    public string MissionText1 = "";
    public string MissionText2 = "";
    public string ObjectiveText1 = "";
    public VarnelCamera? MainVarnelCamera;
    public Transform? MainRespawn;

    private bool _reportedEmptyPlayer;

    protected override void OnCreate()
    {
        ThisSceneIndex = Engine.ActiveScene.BuildIndex;
        GameStatus = GameStatusType.InProgress;
        GameManager = this;
    }

    protected override void OnUpdate()
    {
        if (GameStatus != GameStatusType.InProgress) return;
        // A missing player entry leaves this frame undecided rather than guessing either way.
        if (!CheckPlayerList()) return;
        CheckForDefeat();
        CheckForVictory();
    }

    public void CheckForDefeat()
    {
        if (RuntimePlayerList.Count == 0) return;
        int dead = 0;
        foreach (var player in RuntimePlayerList)
        {
            if (player is not null && player.IsDead) dead++;
        }
        if (dead >= RuntimePlayerList.Count) GameStatus = GameStatusType.Defeat;
    }

    public void CheckForVictory()
    {
        switch (VictoryRules)
        {
            case VictoryConditions.TargetsDestroyed:
                if (CheckIfTargetsAreDestroyed()) GameStatus = GameStatusType.Victory;
                break;
            case VictoryConditions.KillCount:
                if (GetTotalKillCount() >= VictoryKillCount) GameStatus = GameStatusType.Victory;
                break;
            case VictoryConditions.Time:
                // The game clock runs from application start, so a late-entered level can be won at once.
                if (Engine.Time.Time >= VictoryTime) GameStatus = GameStatusType.Victory;
                break;
        }
    }

    public bool CheckIfTargetsAreDestroyed()
    {
        foreach (var target in VictoryTargets)
        {
            if (SceneObject.Exists(target)) return false;
        }
        return true;
    }

    public int GetTotalKillCount()
    {
        int total = 0;
        foreach (var player in RuntimePlayerList)
        {
            if (player is not null) total += player.Stats.Kills;
        }
        return total;
    }

    private bool CheckPlayerList()
    {
        foreach (var player in RuntimePlayerList)
        {
            if (player is not null) continue;
            if (!_reportedEmptyPlayer)
            {
                Engine.Log.Error("VarnelGameManager: the Runtime Player List has an empty entry; the outcome is not tested until it is filled.", SceneObject);
                _reportedEmptyPlayer = true;
            }
            return false;
        }
        return true;
    }
}
