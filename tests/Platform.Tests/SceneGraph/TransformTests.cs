/*
 * Fixes the conventions of the rotation helpers and of the transform hierarchy with hand-computed
 * values: axis directions, Euler order, parenting, conversion between local and world space, and
 * component lookup through inactive objects. Vector results go through Near, which allows a small
 * distance for rounding. The hierarchy tests each create a fresh engine, while the rotation tests
 * call MathX directly.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Tests.SceneGraph;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void EulerConventionYawTurnsForwardTowardRightAndRoundTrips()
    {
        // Angles are in degrees. A yaw of 90 turns forward to +X, and a positive pitch of 90 tips
        // it down to -Y.
        Near(new Vector3(1, 0, 0), Vector3.Transform(MathX.Forward, MathX.Euler(0, 90, 0)));
        Near(new Vector3(0, -1, 0), Vector3.Transform(MathX.Forward, MathX.Euler(90, 0, 0)));
        // Near compares the numbers themselves, so 350 must come back as 350 and not as the equal
        // angle -10. The tolerance is wider because the values are degrees.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 100, 5), new Vector3(0, 270, 0) })
        {
            Near(e, MathX.ToEuler(MathX.Euler(e)), 1e-2f);
        }
        // Roll first, then pitch, then yaw.
        var q = MathX.Euler(30, 40, 50);
        // A quaternion product applies its right operand first, so the roll stands last in the
        // expression.
        var composed = MathX.Euler(0, 40, 0) * MathX.Euler(30, 0, 0) * MathX.Euler(0, 0, 50);
        Assert.True(MathX.Angle(q, composed) < 0.01f);
    }

    [Fact]
    public void LookRotationHandlesZeroAndParallelUp()
    {
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero));
        // Looking straight up makes the direction parallel to the up axis, where a plain cross
        // product is zero and normalising it would give NaN.
        var up = MathX.LookRotation(new Vector3(0, 5, 0));
        Assert.False(float.IsNaN(up.X));
        Near(Vector3.UnitY, Vector3.Transform(MathX.Forward, up));
        Near(new Vector3(1, 0, 0), Vector3.Transform(MathX.Forward, MathX.LookRotation(new Vector3(3, 0, 0))));
    }

    [Fact]
    public void ParentingKeepsWorldPoseOrLocalValues()
    {
        var engine = PlatformModules.NewEngine();
        var parent = engine.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("c");
        child.Transform.Position = new Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), child.Transform.Position);
        Assert.DoesNotContain(child, engine.ActiveScene.RootObjects);

        // Detaching first lets the local position be set without a parent; the next SetParent
        // keeps that local value instead of the world pose.
        child.Transform.SetParent(null);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Local (0, 0, 1) is scaled by 2 to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by
        // (10, 0, 0), which gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction is rotated but not scaled, so its length stays 1; the vector on the next
        // line also takes the scale of 2.
        Near(new Vector3(1, 0, 0), parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), parent.Transform.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformVector(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void DeactivatingAParentHidesChildrenFromLookupsUnlessAsked()
    {
        var engine = PlatformModules.NewEngine();
        var parent = engine.CreateObject("p");
        var child = engine.CreateObject("c");
        child.Transform.SetParent(parent.Transform);
        var cam = child.AddComponent<Platform.Rendering.Camera>();
        child.SetActive(false);
        Assert.Null(parent.GetComponentInChildren<Platform.Rendering.Camera>());
        Assert.Same(cam, parent.GetComponentInChildren<Platform.Rendering.Camera>(includeInactive: true));
        // The upward lookup includes the child itself and finds its camera although the child is
        // inactive and nothing asked for inactive objects.
        Assert.Same(cam, child.GetComponentInParent<Platform.Rendering.Camera>());
    }
}
