/*
 * Wires an engine to a physics world and offers short helpers that tests use to place colliders. A
 * test calls Box, Sphere or Floor first, passes the returned collider to Body or Record to extend
 * the same object, then calls Run to advance time.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>Builds small physics fixtures: an engine with its world, boxes, spheres and bodies.</summary>
internal sealed class PhysicsScene
{
    /// <summary>
    /// Seconds per simulated step, so 50 steps make one second: a body moving at 5 units per second
    /// covers 5 units in Run(50).
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsScene()
    {
        Engine = PlatformModules.NewEngine();
        World = PhysicsWorld.Install(Engine);
    }

    public Engine Engine { get; }

    public PhysicsWorld World { get; }

    public void Run(int steps) => Engine.Run(steps, Step);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public BoxCollider Floor(int layer = 0) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: layer);

    /// <summary>
    /// Adds to the object that already holds the collider, so the shape and the body share one
    /// transform. Without this call the collider has no body of its own.
    /// </summary>
    public static Rigidbody Body(Component collider, float mass = 1f, bool gravity = true)
    {
        var rb = collider.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static T Record<T>(Component on) where T : Component, new() => on.SceneObject.AddComponent<T>();
}
