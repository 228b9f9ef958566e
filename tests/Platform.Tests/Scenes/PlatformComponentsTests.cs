/*
 * Checks that PlatformComponents.AddTo registers the listed engine components so that name and
 * type map to each other both ways, and that a second call changes nothing.
 */
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Tests.Scenes;

public sealed class PlatformComponentsTests
{
    [Fact]
    public void EveryEngineComponentIsRegisteredUnderItsClassNameAndRegisteringAgainIsHarmless()
    {
        var types = ContentTypes.Of(new Engine());
        PlatformComponents.AddTo(types);
        PlatformComponents.AddTo(types);

        // The list is kept by hand, so a new component is covered once its class name is added
        // here.
        string[] names =
        [
            "Camera", "Light", "MeshRenderer", "LineRenderer", "ParticleEmitter", "ScreenText", "AudioSource", "AudioListener",
            "Canvas", "UiImage", "UiText", "UiButton", "UiPanel", "Rigidbody", "BoxCollider", "SphereCollider",
            "CapsuleCollider", "MeshCollider", "Animator", "NavAgent",
        ];
        foreach (var name in names)
        {
            Assert.True(types.TryGetComponent(name, out var type), name);
            Assert.Equal(name, type.Name);
            Assert.Equal(name, types.NameOf(type));
        }
        // Callables can also sit on the scene object itself, which is not a component.
        Assert.True(types.IsCallable(typeof(SceneObject), "SetActive"));
    }
}
