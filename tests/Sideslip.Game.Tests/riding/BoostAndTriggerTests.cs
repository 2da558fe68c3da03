using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap
/// others that use the same session statics.
/// </summary>
[Collection("session statics")]
public class BoostAndTriggerTests
{
    [Fact]
    public void Boost_spends_the_tank_kicks_the_nose_for_fifteen_steps_and_refills_without_leaving_the_range()
    {
        using var f = new StillBikeFixture();
        f.device.axes["Vertical"] = 1;
        f.RollAt(60);
        f.rt.RunSteps(5);                                   // throttle held: motorInputHold > 0
        f.device.keys.Add(RideKey.Boost);
        var torques = new List<float>();
        // Torque is zeroed before each step, so a non-zero length afterwards comes from that step
        // alone.
        for (int i = 0; i < 20; i++) { f.body.torque = Vector3.Zero; f.rt.RunSteps(1); torques.Add(f.body.torque.Length()); }
        Assert.True(f.bike.isBoosting);
        Assert.Equal(15, torques.Count(t => t > 0));        // the kick only in the first 15 boosting steps
        // The tank drains in all 20 steps, though the kick ends after 15: at a rate of 0.5 it
        // would stand at 90.
        Assert.Equal(100f - 20 * f.bike.boostDecreaseRate, f.bike.currentBoost, 3);
        f.rt.RunSteps(400);                                 // far more than the tank holds
        // Exact equality means the drain must stop at zero. Over 420 boosting steps a full tank
        // empties only if the rate is at least about 0.24 a step.
        Assert.Equal(0f, f.bike.currentBoost);
        Assert.False(f.bike.isBoosting);
        f.device.keys.Remove(RideKey.Boost);
        f.rt.RunSteps(3000);
        Assert.Equal(100f, f.bike.currentBoost);
    }

    [Fact]
    public void Boost_without_throttle_is_cleared_at_once()
    {
        using var f = new StillBikeFixture();
        f.RollAt(60);
        // The Vertical axis is never set here, so the key alone must neither keep the boost on nor
        // use any of the tank.
        f.device.keys.Add(RideKey.Boost);
        f.rt.RunSteps(3);
        Assert.False(f.bike.isBoosting);
        Assert.Equal(100f, f.bike.currentBoost);
    }

    [Fact]
    public void Backfire_at_101_always_pops_and_at_0_never()
    {
        using var f = new StillBikeFixture();
        int pops = 0;
        f.bike.playBackFireClip = () => pops++;
        f.rt.RunSteps(1);
        for (int i = 0; i < 50; i++) f.bike.BackFire(101);
        for (int i = 0; i < 50; i++) f.bike.BackFire(0);
        Assert.Equal(50, pops);
    }

    sealed class Clock : IRaceTimer
    {
        public int added, taken;
        public void AddTime() => added++;
        public void SubtractTime() => taken++;
    }

    /// <summary>
    /// A world with nothing to hit, which notes the objects the bike wants made loose. Only "Rider"
    /// resolves to a layer, 11, and the arm in the contact test must carry that same number.
    /// </summary>
    sealed class Loose : IRideWorld
    {
        public readonly HashSet<GameObject> bodies = new();
        public int calls;
        public bool Raycast(Vector3 o, Vector3 d, float m, int mask) => false;
        public bool Raycast(Vector3 o, Vector3 d, float m, int mask, out Vector3 p, out Vector3 n) { p = n = default; return false; }
        public bool CheckBox(Vector3 c, Vector3 h, Quaternion r, int mask) => false;
        public void MakeLoose(GameObject go) { calls++; bodies.Add(go); }
        public int NameToLayer(string name) => name == "Rider" ? 11 : -1;
    }

    [Fact]
    public void Box_triggers_hide_the_box_and_move_the_clock_only_when_the_level_has_one()
    {
        using var f = new StillBikeFixture();
        f.rt.RunSteps(1);
        GameObject Box(string tag) => new GameObject(tag) { tag = tag };
        var red = Box("RedGate");
        f.bike.OnBikeTrigger(red);                          // no timer on this level: no fault, the box goes
        Assert.False(red.activeSelf);
        var clock = new Clock();
        f.bike.timer = clock;
        f.bike.OnBikeTrigger(Box("RedGate"));
        int blue = 0;
        f.bike.blueBoxTaken = () => blue++;
        var b = Box("BlueGate");
        f.bike.OnBikeTrigger(b);
        var y = Box("NormalGate");
        f.bike.OnBikeTrigger(y);
        // The first red gate was hit before a timer was set, so taken is 1 and not 2.
        Assert.Equal((1, 1, 1), (clock.taken, clock.added, blue));
        Assert.False(b.activeSelf);
        Assert.True(y.activeSelf);                          // a bonus box stays
        Assert.Equal(1, f.bike.bonusboxcount);
        f.bike.OnBikeTrigger(Box("CrashTrigger"));
        Assert.True(f.bike.crashed);
        Assert.False(f.bike.shouldReassignLastKnownData);
    }

    [Fact]
    public void Touching_limbo_debris_asks_for_a_body_and_rider_or_do_not_crash_contacts_never_crash()
    {
        using var f = new StillBikeFixture();
        var world = new Loose();
        f.bike.world = world;
        f.bike.crashClips.Add("crash");
        f.RollAt(100);
        f.rt.RunSteps(2);
        // 28 m/s is about 100 km/h, straight against the contact's normal. The hit is hard enough
        // to crash, so only the fence's tag and the arm's layer prevent it.
        f.bike.prevVel = new Vector3(0, 0, 28);
        var safe = new GameObject("Fence") { tag = "DonotCrash" };
        var contact = new BikeContact { other = safe, contactCount = 1, normal = -Vector3.UnitZ, relativeVelocity = new Vector3(0, 0, 28) };
        f.bike.OnBikeCollision(contact);
        var riderPart = new GameObject("Arm") { layer = 11 };
        f.bike.OnBikeCollision(contact with { other = riderPart });
        Assert.False(f.bike.crashed);

        var limbo = new GameObject("Cone") { tag = "limbo" };
        f.bike.OnBikeCollision(contact with { other = limbo });
        Assert.Contains(limbo, world.bodies);               // loose debris (a head-on hit at 100 km/h still crashes)
        Assert.True(f.bike.crashed);
        // The limbo hit left the bike crashed; both values are cleared so that the wall's crash
        // and its single throw are counted afresh.
        f.bike.crashed = false;
        f.bike.riderThrowCount = 0;

        var wall = new GameObject("Wall");
        f.bike.OnBikeCollision(contact with { other = wall });
        Assert.True(f.bike.crashed);
        Assert.Equal(1, f.bike.riderThrowCount);
        f.bike.OnBikeCollision(contact with { other = wall }, stay: true);   // more contacts while crashed: no new throw
        Assert.Equal(1, f.bike.riderThrowCount);
    }
}
