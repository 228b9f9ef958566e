/*
 * Follows a subject's weapon list through cycling, slot changes, timed switches, drops and
 * pickups. Slot changes and drops are routines: a test starts one on the subject or triggers it by
 * input, runs frames until it is through, then compares the selected weapon with the active ones.
 * The two can differ while a switch is running, so tests that check both expect them to agree only
 * at the end. At 0.02 s a frame, 50 frames make one second.
 */
using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class InventoryTests
{
    private static SceneObject Pickup() => SceneObject.CreateTemplate("pickup");

    /// <summary>
    /// Gives a settled player holding a, b and c in that order. With the default swap time of 0 a
    /// switch is over within the two frames the tests allow.
    /// </summary>
    private static Arena ThreeGuns(out Subject player, float swapTime = 0)
    {
        var arena = new Arena();
        player = arena.Soldier(SubjectGroup.Player,
            Arena.Gun("a", s => s.SwapTime = swapTime, pickup: Pickup()),
            Arena.Gun("b", s => s.SwapTime = swapTime, pickup: Pickup()),
            Arena.Gun("c", s => s.SwapTime = swapTime, pickup: Pickup()));
        arena.Frames(3);
        return arena;
    }

    private static string? Current(Subject s) => s.GetCurrentWeaponGo()?.Name;

    /// <summary>
    /// Lists names in slot order. The IsAlive test comes first so that a destroyed object is never
    /// asked whether it is active.
    /// </summary>
    private static IEnumerable<string> ActiveWeapons(Subject s) => s.WeaponListRuntime.Where(w => w.IsAlive && w.ActiveSelf).Select(w => w.Name);

    [Theory]
    [InlineData(2, 1f, "a")]
    [InlineData(0, -1f, "c")]
    [InlineData(1, 1f, "c")]
    public void TheChangeInputCyclesAndWrapsAtBothEnds(int startSlot, float wheel, string expected)
    {
        var arena = ThreeGuns(out var player);
        player.StartRoutine(player.ChangeWeaponToSlot(startSlot));
        arena.Frames(2);
        // From slot 2, +1 passes the end and gives a; from slot 0, -1 gives c; from slot 1, +1 is
        // the plain step to c.
        arena.Input.SetAxis(InputNames.ScrollWheel, wheel);
        arena.Frames(1);
        // The wheel is on for a single frame, so it asks for one step.
        arena.Input.SetAxis(InputNames.ScrollWheel, 0);
        arena.Frames(2);
        Assert.Equal(expected, Current(player));
        Assert.Equal([expected], ActiveWeapons(player));
    }

    [Fact]
    public void ASlotPastTheEndWrapsToTheFirstNotByRemainder()
    {
        var arena = ThreeGuns(out var player);
        // With three weapons a remainder would give 7 % 3 = 1, which is b; the wrap goes to slot 0
        // instead.
        player.StartRoutine(player.ChangeWeaponToSlot(7));
        arena.Frames(2);
        Assert.Equal("a", Current(player));
    }

    [Fact]
    public void ASwitchShowsTheNewWeaponHalfwayThroughItsSwapTime()
    {
        var arena = ThreeGuns(out var player, swapTime: 2);
        // Equipping the first weapon takes swap time too, so two seconds pass before the measured
        // switch starts.
        arena.Frames(100);
        Assert.Equal("a", Current(player));
        var switching = player.StartRoutine(player.ChangeWeaponToSlot(1));
        // 49 frames are 0.98 s, just short of half of the 2 s. Frame 50 swaps the visible weapon,
        // and the switch stays open for another 50.
        arena.Frames(49);
        Assert.Equal(["a"], ActiveWeapons(player));
        arena.Frames(1);
        Assert.Equal(["b"], ActiveWeapons(player));
        Assert.True(player.IsSwitchingWeapons);
        arena.Frames(50);
        Assert.True(switching.IsDone);
        Assert.False(player.IsSwitchingWeapons);
    }

    [Theory]
    [InlineData(1, new[] { "a", "c" }, "c", 1)]
    [InlineData(2, new[] { "a", "b" }, "b", 1)]
    [InlineData(0, new[] { "b", "c" }, "b", 0)]
    public void DroppingASlotSpawnsItsPickupAndSelectsTheWeaponThatTakesItsPlace(int slot, string[] left, string selected, int index)
    {
        var arena = ThreeGuns(out var player);
        player.StartRoutine(player.ChangeWeaponToSlot(slot));
        arena.Frames(2);
        // Kept from before the drop, because afterwards the subject no longer leads to this
        // object.
        var dropped = player.GetCurrentWeaponGo()!;
        player.StartRoutine(player.DropCurrentWeapon());
        arena.Frames(3);
        Assert.Equal(left, player.WeaponListRuntime.Select(w => w.Name));
        Assert.Equal(selected, Current(player));
        // The weapon behind moves into the freed slot: without b, c becomes index 1. Dropping the
        // last one leaves nothing behind it, so the index steps back to 1, which is b.
        Assert.Equal(index, player.CurrentWeaponSlot);
        Assert.False(dropped.IsAlive);
        var pickup = arena.Engine.ActiveScene.RootObjects.Single(o => o.Name == "pickup");
        Assert.Equal(player.Transform.Position + Vector3.UnitY, pickup.Transform.Position);
    }

    [Fact]
    public void DroppingTheOnlyWeaponLeavesNothingSelected()
    {
        var arena = new Arena();
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("only", pickup: Pickup()));
        arena.Frames(3);
        var switched = new List<SceneObject?>();
        // Subscribed after the first frames, so the list holds only what the drop raises: one
        // call, with null.
        player.OnSwitchedWeapon += w => switched.Add(w);
        arena.Input.Hold(InputNames.DropWeapon);
        arena.Frames(2);
        arena.Input.Release(InputNames.DropWeapon);
        arena.Frames(2);
        Assert.Empty(player.WeaponListRuntime);
        Assert.Equal([null], switched);
        // Slot 0 is also the value for an empty list, so the slot alone does not show that a
        // weapon is held.
        Assert.Equal(0, player.CurrentWeaponSlot);
        Assert.Null(player.GetCurrentWeaponGo());
        Assert.Single(arena.Engine.ActiveScene.RootObjects, o => o.Name == "pickup");
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "b")]
    public void PickupsSwitchOnlyWithAutoSwitchOnceInitialised(bool autoSwitch, string expected)
    {
        var arena = new Arena(autoSwitch);
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("a"));
        arena.Frames(3);
        player.PickupWeapon(Arena.Gun("b"));
        arena.Frames(3);
        Assert.Equal(expected, Current(player));
        Assert.Equal([expected], ActiveWeapons(player));
    }

    [Fact]
    public void AFirstWeaponPickedUpBeforeInitialisationStaysInactive()
    {
        var arena = new Arena();
        var unarmed = arena.Soldier(SubjectGroup.Player);
        arena.Frames(2);
        // Frames alone do not initialise a subject without weapons, and a pickup in that state is
        // listed but not shown.
        Assert.False(unarmed.IsInitialized);
        unarmed.PickupWeapon(Arena.Gun("a"));
        arena.Frames(3);
        Assert.Single(unarmed.WeaponListRuntime);
        Assert.Empty(ActiveWeapons(unarmed));
    }

    [Fact]
    public void AShortPickupSwitchDuringALongSwitchWaitsForItSoOnlyOneWeaponEndsActive()
    {
        var arena = new Arena(autoSwitch: true);
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("a", s => s.SwapTime = 2), Arena.Gun("b", s => s.SwapTime = 2));
        // 120 frames are 2.4 s, enough for the first weapon's own 2 s swap to end.
        arena.Frames(120);
        player.StartRoutine(player.ChangeWeaponToSlot(1));
        arena.Frames(10);
        // Run alongside, the short switch would show "c" before the long one shows "b" and hides only "a".
        player.PickupWeapon(Arena.Gun("c", s => s.SwapTime = 0.2f));
        // After 0.2 s the long switch has 1.8 s left and the short one needs 0.2 s more. 150
        // frames give 3 s, enough for one after the other.
        arena.Frames(150);
        Assert.Equal("c", Current(player));
        Assert.Equal(["c"], ActiveWeapons(player));
        Assert.False(player.IsSwitchingWeapons);
    }
}
