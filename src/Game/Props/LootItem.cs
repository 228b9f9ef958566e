using System.Globalization;
using System.Numerics;
using Platform.Audio;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// A coin pickup: the first subject to touch it gets a random number of coins, shown as floating text; the item
/// can hop and spin, sound, and vanish.
/// </summary>
[SceneComponent]
public sealed class LootItem : Component, ITriggerReceiver
{
    private const float HopTime = 0.35f;

    public int CanUseThis;
    public bool Animation;
    public AudioSource? Sound;
    public int CoinRewardMin;
    public int CoinRewardMax;
    public bool DestroyOnPickup;
    private bool _expended;
    private Subject? _pirate;

    public bool IsExpended => _expended;

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!StaticUtil.LayerMatchTest(CanUseThis, obj) || _expended) return;
        // Something that cannot take coins (a shot, a dropped gun) leaves the item for someone who can.
        var pirate = obj.GetComponent<Subject>();
        if (pirate is null) return;
        _expended = true;
        _pirate = pirate;
        if (Animation) PlayCollectedAnimation();
        if (Sound is not null && Sound.IsAlive) Sound.Play();
        int coins = Engine.Random.Range(CoinRewardMin, CoinRewardMax);
        _pirate.Stats.Coin += coins;
        StaticUtil.SpawnFloatingText(SceneObject, Transform.Position, coins.ToString(CultureInfo.InvariantCulture));
        if (DestroyOnPickup) StaticUtil.DeSpawn(SceneObject);
    }

    private void PlayCollectedAnimation()
    {
        Engine.Tweens.LocalMove(Transform, Transform.LocalPosition + new Vector3(0, 0.6f, 0), HopTime);
        Engine.Tweens.LocalRotate(Transform, Transform.LocalEulerAngles + new Vector3(0, 180, 0), HopTime);
    }
}
