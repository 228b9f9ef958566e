/*
 * Contrasts two ways of putting a component on an object in code. AddComponent, generic or by
 * type, applies the default configuration, while Attach takes an instance made with new exactly as
 * it is.
 */
using Platform.Input;
using Varnel;

namespace Framework.Tests.Core;

public sealed class ComponentsInCodeTests
{
    [Fact]
    public void AddingAComponentInCodeGivesItTheDefaultConfigurationThatSceneDataStartsFrom()
    {
        var world = new World(floatingText: false);
        var obj = world.Engine.CreateObject("hero");
        var controls = obj.AddComponent<PlayerController>();
        var subject = obj.AddComponent<Subject>();
        Assert.Equal((InputNames.Horizontal, InputNames.Vertical, InputNames.Fire1), (controls.Horizontal, controls.Vertical, controls.Fire1));
        Assert.Equal((1f, 2f), (controls.WalkSpeed, controls.SprintSpeed));

        int before = subject.Health;
        // The enemy is on another team, so the hit is not dropped as friendly fire. Losing exactly
        // 30 shows that the multipliers are 1, where a bare record would have 0.
        subject.DoDamage(30, 0, world.MakeSubject("enemy", team: 5));
        Assert.Equal(before - 30, subject.Health);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);

        // The overload that takes a Type has to apply the defaults too; on a merely constructed
        // subject Health would be null.
        var untyped = (Subject)world.Engine.CreateObject("other").AddComponent(typeof(Subject));
        Assert.NotNull(untyped.Stats.Health);
    }

    /// <summary>
    /// Attach must not overwrite what the caller set up, so WalkSpeed stays at 0 instead of
    /// becoming the default 1. Callers who want defaults call ResetToDefaults themselves.
    /// </summary>
    [Fact]
    public void AComponentMadeWithNewKeepsItsConstructorValues()
    {
        var world = new World(floatingText: false);
        var controls = (PlayerController)world.Engine.CreateObject("hero").Attach(new PlayerController());
        Assert.Equal("", controls.Horizontal);
        Assert.Equal(0f, controls.WalkSpeed);
    }
}
