using Platform.App;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;

/// <summary>
/// Asks once for consent to the privacy terms and remembers the answer in the key-value store; with consent
/// stored the panel never shows and the next scene loads at once.
/// </summary>
[SceneComponent]
public sealed class PrivacyPolicy : Component
{
    /// <summary>The scene to open once consent is given.</summary>
    public string scene = "Splash";

    /// <summary>The privacy-policy page.</summary>
    public string policyUrl = "https://lockdown.example.org/privacy";

    protected override void OnCreate()
    {
        if (Engine.GetService<KeyValueStore>()?.GetInt(Preference.AgreedKey, 0) == 1)
        {
            SceneObject.SetActive(false);
            Engine.GetService<SceneManager>()?.LoadScene(scene);
            return;
        }
        SceneObject.SetActive(true);
    }

    [EventCallable]
    public void Agree()
    {
        if (Engine.GetService<KeyValueStore>() is { } store)
        {
            store.SetInt(Preference.AgreedKey, 1);
            // Saved now: consent given just before a crash or a kill is still consent.
            store.Flush();
        }
        Engine.GetService<SceneManager>()?.LoadScene(scene);
    }

    [EventCallable]
    public void PrivacyBtn() => Engine.GetService<IAppServices>()?.OpenUrl(policyUrl);

    [EventCallable]
    public void CloseApp() => Engine.GetService<IAppServices>()?.Quit();
}
