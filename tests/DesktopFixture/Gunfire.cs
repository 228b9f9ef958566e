using Platform.Audio;
using Platform.SceneGraph;

namespace DesktopFixture;

/// <summary>Fires a one-shot sound from its object's audio source every few frames, so voices come and go.</summary>
public sealed class Gunfire : Component
{
    public AudioClip? Clip;

    public int EveryFrames = 12;

    private int _frame;

    protected override void OnUpdate()
    {
        if (Clip is null || _frame++ % EveryFrames != 0) return;
        GetComponent<AudioSource>()?.PlayOneShot(Clip);
    }
}
