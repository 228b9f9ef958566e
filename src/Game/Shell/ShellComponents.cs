/*
 * Fills two registries so that scene data can refer to the shell's code by name. The first half of
 * the single method enters component types in ComponentRegistry, and the second half enters
 * methods of some of those types in CallableRegistry, each with a small delegate that makes the
 * call on the component it is given. Nothing is created or called here; the entries only have an
 * effect once a scene or event looks them up. Names come from nameof, so they follow the C#
 * identifiers exactly, and renaming a class or method also changes the name that data must use.
 */
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// Registers the shell's components for scene data, and the methods that buttons and level event lists may call.
/// Safe to call any number of times.
/// </summary>
public static class ShellComponents
{
    /// <summary>The level manager picks the level (and settles a stored level out of range) before anything reads it.</summary>
    public const int LevelManagerOrder = -50;

    /// <summary>
    /// Takes no engine and returns nothing: all its results go into the static registries. A new
    /// shell component needs a line in the first group, and each of its methods that a button or
    /// event should reach needs its own line in the second, since nothing here scans for them.
    /// </summary>
    public static void Register()
    {
        // The one entry given an explicit order; the components below take the registry's default.
        // Without the -50, other components could read the level before it has been chosen and
        // corrected.
        ComponentRegistry.Register<LevelManager>(nameof(LevelManager), LevelManagerOrder);
        ComponentRegistry.Register<GameManager>(nameof(GameManager));
        ComponentRegistry.Register<MissionUI>(nameof(MissionUI));
        ComponentRegistry.Register<LevelResults>(nameof(LevelResults));
        ComponentRegistry.Register<SplashScene>(nameof(SplashScene));
        ComponentRegistry.Register<PrivacyPolicy>(nameof(PrivacyPolicy));
        ComponentRegistry.Register<MainMenuUI>(nameof(MainMenuUI));
        ComponentRegistry.Register<LevelSelection>(nameof(LevelSelection));
        ComponentRegistry.Register<CustomLevelsPage>(nameof(CustomLevelsPage));
        ComponentRegistry.Register<Loading>(nameof(Loading));
        ComponentRegistry.Register<DontDestroyOnLoad>(nameof(DontDestroyOnLoad));
        ComponentRegistry.Register<OvraSDK>(nameof(OvraSDK));
        ComponentRegistry.Register<Testing>(nameof(Testing));
        ComponentRegistry.Register<Spikes>(nameof(Spikes));
        ComponentRegistry.Register<Chest>(nameof(Chest));
        ComponentRegistry.Register<ExitZone>(nameof(ExitZone));
        ComponentRegistry.Register<Transparency>(nameof(Transparency));
        ComponentRegistry.Register<GenericParking>(nameof(GenericParking));
        // The lower-case class names are registered as spelt, so the entries are "onenable" and
        // "ondisable".
        ComponentRegistry.Register<onenable>(nameof(onenable));
        ComponentRegistry.Register<ondisable>(nameof(ondisable));
        ComponentRegistry.Register<EncounterDemo>(nameof(EncounterDemo));
        ComponentRegistry.Register<QuickRestart>(nameof(QuickRestart));
        ComponentRegistry.Register<CustomLevelReload>(nameof(CustomLevelReload));
        ComponentRegistry.Register<SettingsScreen>(nameof(SettingsScreen));

        // nameof keeps only the last part, so this entry is called "LevelComplete", not
        // "GameManager.LevelComplete"; the type argument says which component it belongs to. The
        // static lambda captures nothing and receives its target at each call.
        CallableRegistry.Register<GameManager>(nameof(GameManager.LevelComplete), static g => g.LevelComplete());
        CallableRegistry.Register<GameManager>(nameof(GameManager.GameOver), static g => g.GameOver());
        CallableRegistry.Register<GameManager>(nameof(GameManager.blackScreen), static g => g.blackScreen());
        CallableRegistry.Register<GameManager>(nameof(GameManager.startblackScreen), static g => g.startblackScreen());
        // The second type argument makes this a callable with a bool: an event passing true runs
        // SetCompleted(true) on the target.
        CallableRegistry.Register<GameManager, bool>(nameof(GameManager.SetCompleted), static (g, done) => g.SetCompleted(done));
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_pause), static g => g.btn_pause());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_resume), static g => g.btn_resume());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_Next), static g => g.btn_Next());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_Replay), static g => g.btn_Replay());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_MainMenu), static g => g.btn_MainMenu());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_moreFun), static g => g.btn_moreFun());
        CallableRegistry.Register<GameManager>(nameof(GameManager.btn_rate_Now), static g => g.btn_rate_Now());
        CallableRegistry.Register<MissionUI>(nameof(MissionUI.btnCloseBriefing), static m => m.btnCloseBriefing());
        CallableRegistry.Register<MissionUI>(nameof(MissionUI.btnOpenBriefing), static m => m.btnOpenBriefing());

        CallableRegistry.Register<PrivacyPolicy>(nameof(PrivacyPolicy.Agree), static p => p.Agree());
        CallableRegistry.Register<PrivacyPolicy>(nameof(PrivacyPolicy.PrivacyBtn), static p => p.PrivacyBtn());
        CallableRegistry.Register<PrivacyPolicy>(nameof(PrivacyPolicy.CloseApp), static p => p.CloseApp());
        // LevelSelection registers a PlaySound as well, so the method name alone doesn't identify
        // a callable; the component type is needed too.
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.PlaySound), static m => m.PlaySound());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_Play), static m => m.btn_Play());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_help), static m => m.btn_help());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_Options), static m => m.btn_Options());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.Back), static m => m.Back());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_Exit), static m => m.btn_Exit());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_Exit_Yes), static m => m.btn_Exit_Yes());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_Exit_No), static m => m.btn_Exit_No());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_More_Fun), static m => m.btn_More_Fun());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.btn_RateUs), static m => m.btn_RateUs());
        CallableRegistry.Register<MainMenuUI>(nameof(MainMenuUI.free), static m => m.free());
        // Takes an int, handed on unchanged: a button set up with 3 calls btnSelectLevel(3), and
        // any range check or offset has to happen in that method.
        CallableRegistry.Register<LevelSelection, int>(nameof(LevelSelection.btnSelectLevel), static (l, n) => l.btnSelectLevel(n));
        CallableRegistry.Register<LevelSelection>(nameof(LevelSelection.btn_back), static l => l.btn_back());
        CallableRegistry.Register<LevelSelection>(nameof(LevelSelection.btnCustomLevels), static l => l.btnCustomLevels());
        // Shares the name "btn_back" with LevelSelection's entry but acts on a different
        // component, so a button's target decides which page handles it.
        CallableRegistry.Register<CustomLevelsPage>(nameof(CustomLevelsPage.btn_back), static p => p.btn_back());
        CallableRegistry.Register<LevelSelection>(nameof(LevelSelection.PlaySound), static l => l.PlaySound());

        CallableRegistry.Register<OvraSDK>(nameof(OvraSDK.ShowRewardedVideo), static o => o.ShowRewardedVideo());
        CallableRegistry.Register<OvraSDK>(nameof(OvraSDK.ShowVideo), static o => o.ShowVideo());
        CallableRegistry.Register<OvraSDK>(nameof(OvraSDK.ShowBanner), static o => o.ShowBanner());
        CallableRegistry.Register<OvraSDK>(nameof(OvraSDK.HideBanner), static o => o.HideBanner());
        CallableRegistry.Register<Testing>(nameof(Testing.Banner), static t => t.Banner());
        CallableRegistry.Register<Testing>(nameof(Testing.Rewarded), static t => t.Rewarded());
        CallableRegistry.Register<Testing>(nameof(Testing.Video), static t => t.Video());
        // Lets an event end the demo by name; EncounterDemo itself is registered as a component
        // above, as is every other type with callables here.
        CallableRegistry.Register<EncounterDemo>(nameof(EncounterDemo.Finish), static d => d.Finish());
    }
}
