using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class PlatformComponentsTests
{
    [Fact]
    public void EveryEngineComponentIsRegisteredUnderItsClassNameAndRegisteringAgainIsHarmless()
    {
        PlatformComponents.Register();
        PlatformComponents.Register();

        string[] names =
        [
            "Camera", "Light", "MeshRenderer", "LineRenderer", "ParticleEmitter", "ScreenText", "AudioSource", "AudioListener",
            "Canvas", "UiImage", "UiText", "UiButton", "UiPanel", "Rigidbody", "BoxCollider", "SphereCollider",
            "CapsuleCollider", "MeshCollider", "Animator", "NavAgent",
        ];
        foreach (var name in names)
        {
            Assert.True(ComponentRegistry.TryGetType(name, out var type), name);
            Assert.Equal(name, type.Name);
            Assert.Equal(name, ComponentRegistry.NameOf(type));
        }
        Assert.True(CallableRegistry.IsRegistered(typeof(SceneObject), "SetActive"));
    }
}
