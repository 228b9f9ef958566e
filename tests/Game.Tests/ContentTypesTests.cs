/*
 * Checks what ContentTypes finds in a fresh GameHost's engine against three hand-written tables:
 * component names, execution orders and event calls. The names are compared first, because the
 * later steps walk the Components table and need each entry to resolve to a type. The call strings
 * are then rebuilt from CallablesOf, with Argument trying sample values on SceneCall.Create to
 * learn what each method takes. Both name and call lists must match exactly, so a missing entry
 * fails just as an extra one does.
 */
using Platform.SceneGraph;
using Platform.Scenes;

namespace Game.Tests;

/// <summary>
/// The names the game's content may use are found in the code, not kept in a list: this table is what the game must
/// know, so a component or call that loses its mark, or one marked by mistake, shows here.
/// </summary>
public sealed class ContentTypesTests
{
    /// <summary>
    /// Both sides are sorted before they are compared, so the order here is free, but case counts
    /// and a name written twice fails.
    /// </summary>
    private static readonly string[] Components =
    [
        "AimingPlayerController", "Animator", "AudioListener", "AudioSource", "BindingLabel", "BoxCollider",
        "Camera", "Canvas", "CapsuleCollider", "Chest", "ControlPrompts", "CustomLevelReload", "CustomLevelsPage",
        "DontDestroyOnLoad", "Door", "EncounterDemo", "EnemySpawner", "ExitZone", "FloatingText", "FloorPlan",
        "GameManager", "GenericParking", "HumanoidFigure", "Intellect", "LaserSight", "LevelManager", "LevelResults",
        "LevelSelection", "Lifetimer", "Light", "LineRenderer", "Loading", "LootItem", "MainMenuUI", "MeleeAttack",
        "MeshCollider", "MeshRenderer", "MissionUI", "Mover", "NavAgent", "NavObstacle", "OvraSDK",
        "ParticleEmitter", "PhysicsLayers", "PickupPrompt", "PlayerController", "Powerup", "PrivacyPolicy",
        "Projectile", "QuickRestart", "RandomText", "ReloadGauge", "Rigidbody", "ScreenText", "SettingsScreen",
        "SmokeTrail", "SpawnTrigger", "Spawner", "SphereCollider", "Spikes", "SplashScene", "Subject",
        "TargetRespawner", "Testing", "Transparency", "UiButton", "UiCharacter", "UiImage", "UiPanel", "UiText",
        "VarnelCamera", "VarnelGameManager", "Weapon", "WeaponPickup", "ondisable", "onenable",
    ];

    /// <summary>The components whose first frame does not run at the default order 0.</summary>
    private static readonly Dictionary<string, int> Orders = new()
    {
        ["TargetRespawner"] = -200,
        ["Subject"] = -100,
        ["Intellect"] = -50,
        ["LevelManager"] = -50,
    };

    /// <summary>
    /// An entry is the target, a dot, the method and the suffix that Argument returns; no suffix
    /// means the call takes no value.
    /// </summary>
    private static readonly string[] Calls =
    [
        "SceneObject.SetActive(bool)", "Animator.SetTrigger(string)", "AudioSource.Play", "AudioSource.Stop",
        "CustomLevelsPage.btn_back", "Door.Close", "Door.Open", "EncounterDemo.Finish", "EnemySpawner.CloseDoors",
        "EnemySpawner.OpenDoors", "GameManager.GameOver", "GameManager.LevelComplete",
        "GameManager.SetCompleted(bool)", "GameManager.blackScreen", "GameManager.btn_MainMenu",
        "GameManager.btn_Next", "GameManager.btn_Replay", "GameManager.btn_moreFun", "GameManager.btn_pause",
        "GameManager.btn_rate_Now", "GameManager.btn_resume", "GameManager.startblackScreen",
        "LevelSelection.PlaySound", "LevelSelection.btnCustomLevels", "LevelSelection.btnSelectLevel(int)",
        "LevelSelection.btn_back", "MainMenuUI.Back", "MainMenuUI.PlaySound", "MainMenuUI.btn_Exit",
        "MainMenuUI.btn_Exit_No", "MainMenuUI.btn_Exit_Yes", "MainMenuUI.btn_More_Fun", "MainMenuUI.btn_Options",
        "MainMenuUI.btn_Play", "MainMenuUI.btn_RateUs", "MainMenuUI.btn_help", "MainMenuUI.free",
        "MissionUI.btnCloseBriefing", "MissionUI.btnOpenBriefing", "OvraSDK.HideBanner", "OvraSDK.ShowBanner",
        "OvraSDK.ShowRewardedVideo", "OvraSDK.ShowVideo", "ParticleEmitter.Play", "ParticleEmitter.Stop",
        "PrivacyPolicy.Agree", "PrivacyPolicy.CloseApp", "PrivacyPolicy.PrivacyBtn", "Spawner.ActivateSpawner",
        "Testing.Banner", "Testing.Rewarded", "Testing.Video", "UiButton.Click", "UiCharacter.ReloadUiPanel",
        "UiCharacter.RestartGame",
    ];

    [Fact]
    public void TheGameKnowsExactlyTheseComponentsWithTheirOrdersAndTheseEventCalls()
    {
        var engine = new GameHost().Engine;
        var types = ContentTypes.Of(engine);

        Assert.Equal(Components.Order(StringComparer.Ordinal), types.ComponentNames.Order(StringComparer.Ordinal));
        foreach (var name in Components)
        {
            Assert.True(types.TryGetComponent(name, out var type));
            Assert.Equal(name, type.Name);
            // A name absent from Orders yields 0, the default order. The name sits in both tuples
            // only so that a failure shows which component is wrong.
            Assert.Equal((name, Orders.GetValueOrDefault(name)), (name, engine.ExecutionOrderOf(type)));
        }

        var calls = new List<string>();
        // The null put in front stands for the scene object itself, whose calls belong to no
        // component.
        foreach (var target in Components.Prepend(null))
        {
            var type = typeof(SceneObject);
            // The result can be ignored because the loop above has asserted that each name
            // resolves; for null the type stays SceneObject.
            if (target is not null) types.TryGetComponent(target, out type);
            foreach (var method in types.CallablesOf(type))
            {
                calls.Add($"{target ?? nameof(SceneObject)}.{method}{Argument(types, target, method)}");
            }
        }
        // The calls are gathered in a list, not a set, so a method reported twice fails too.
        Assert.Equal(Calls.Order(StringComparer.Ordinal), calls.Order(StringComparer.Ordinal));
    }

    /// <summary>The argument the call takes, as the table writes it: the one kind of value it accepts.</summary>
    private static string Argument(ContentTypes types, string? target, string method)
    {
        (object? Value, string Written)[] kinds = [(null, ""), (0, "(int)"), (0f, "(float)"), ("", "(string)"), (false, "(bool)")];
        // Single fails unless exactly one kind is accepted. For SceneObject.SetActive the null, 0,
        // 0f and "" samples must be refused and false accepted, which gives "(bool)".
        return Assert.Single(kinds, kind =>
        {
            try
            {
                // The created call is dropped, since only whether Create throws matters. An
                // ArgumentException means the kind is refused; another sort of exception escapes
                // and fails the test.
                SceneCall.Create(types, null, target, method, kind.Value);
                return true;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }).Written;
    }
}
