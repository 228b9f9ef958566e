using Platform.SceneGraph;

namespace Varnel;

/// <summary>The subject's side of the hand IK: it adds the proxy to its model and hands it every weapon it mounts.</summary>
public sealed partial class Subject
{
    private IkProxy? _ikProxy;

    /// <summary>The proxy that holds the weapons in the hands; empty without hand IK.</summary>
    public IkProxy? GetIkProxy() => _ikProxy is not null && _ikProxy.IsAlive ? _ikProxy : null;

    partial void CreateIkProxy(SceneObject animatorHost)
    {
        var proxy = animatorHost.GetComponent<IkProxy>() ?? animatorHost.AddComponent<IkProxy>();
        proxy.SubjectTr = Transform;
        proxy.Subject = this;
        _ikProxy = proxy;
    }

    partial void SetIkHandsEnabled(bool enabled)
    {
        var proxy = GetIkProxy();
        if (proxy is null) return;
        proxy.UseLeftIk = enabled;
        proxy.UseRightIk = enabled;
    }

    partial void MountWithIk(SceneObject weapon)
    {
        var proxy = GetIkProxy();
        if (proxy is null)
        {
            if (_hand is not null) weapon.Transform.SetParent(_hand, true);
            return;
        }
        proxy.SetupWeapon(weapon);
        // Mounting takes the proxy's attention; it goes back to the weapon actually in the hands.
        var selected = GetCurrentWeaponGo();
        if (selected is not null && selected != weapon) proxy.SetupWeapon(selected);
    }

    partial void SetUpIkWeapon(SceneObject weapon) => GetIkProxy()?.SetupWeapon(weapon);

    partial void DisableHandIk() => GetIkProxy()?.DisableHandIk();

    partial void DetectIkProxy(ref bool has) => has = GetIkProxy() is not null;
}
