using System.Numerics;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

/// <summary>Every rider drives a bike through the one controls record: the keys, the scripted riders' pad and the
/// computer rider fill it, and the bike reads nothing else.</summary>
[Collection("session statics")]
public class ControlSourceTests
{
    /// <summary>Passes another source's controls through and keeps a copy of each step's.</summary>
    sealed class Recorder(IBikeControlSource inner) : IBikeControlSource
    {
        public readonly List<BikeControls> Steps = new();
        public void Fill(MotorcycleScript bike, ref BikeControls c)
        {
            inner.Fill(bike, ref c);
            Steps.Add(c);
        }
    }

    /// <summary>Gives back recorded controls one step at a time.</summary>
    sealed class Replay(List<BikeControls> steps) : IBikeControlSource
    {
        int next;
        public void Fill(MotorcycleScript bike, ref BikeControls c) => c = steps[Math.Min(next++, steps.Count - 1)];
    }

    // The same ride for every rider: gas, gas and right, brake and left.
    static readonly (float Seconds, int Throttle, int Steer)[] Plan = { (1.2f, 1, 0), (1f, 1, 1), (0.6f, -1, -1) };

    /// <summary>Rides the plan on a fresh bike as the keys, the scripted riders' pad or the computer rider would, and
    /// returns the controls the bike read at each step.</summary>
    static List<BikeControls> Ride(RideSim sim, string rider)
    {
        var bot = new BotControls();
        if (rider == "computer") sim.Bike.AIControl = true;
        var recorder = new Recorder(rider == "bot" ? bot : sim.Bike.ControlSource);
        sim.Bike.ControlSource = recorder;
        foreach (var (seconds, throttle, steer) in Plan)
        {
            switch (rider)
            {
                case "keys":
                    var keys = new List<KeyCode>();
                    if (throttle != 0) keys.Add(throttle > 0 ? KeyCode.W : KeyCode.S);
                    if (steer != 0) keys.Add(steer > 0 ? KeyCode.D : KeyCode.A);
                    sim.Hold(keys.ToArray());
                    break;
                case "bot":
                    bot.ReleaseAll();
                    if (throttle > 0) bot.Throttle(); else if (throttle < 0) bot.Brake();
                    if (steer > 0) bot.SteerRight(); else if (steer < 0) bot.SteerLeft();
                    break;
                case "computer":
                    sim.Bike.MoveAI(steer * 0.6f, throttle, 0f);
                    break;
            }
            sim.Run(seconds);
        }
        return recorder.Steps;
    }

    static (Vector3 Position, Quaternion Rotation, float Speed) Pose(RideSim sim) =>
        (sim.Bike.transform.position, sim.Bike.transform.rotation, sim.Bike.Speed);

    [Theory]
    [InlineData("keys")]
    [InlineData("bot")]
    [InlineData("computer")]
    public void A_bike_given_a_riders_recorded_controls_rides_the_same_line_whatever_the_keys_say(string rider)
    {
        List<BikeControls> recorded;
        (Vector3, Quaternion, float) first;
        using (var a = new RideSim())
        {
            recorded = Ride(a, rider);
            first = Pose(a);
            Assert.True(a.Bike.transform.position.Length() > 5f, $"the {rider} ride barely moved: {a.Bike.transform.position}");
        }
        using var b = new RideSim();
        if (rider == "computer") b.Bike.AIControl = true;
        b.Bike.ControlSource = new Replay(recorded);
        // Keys held on the replaying bike's keyboard must change nothing.
        b.Hold(KeyCode.S, KeyCode.A, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.I);
        b.Run(Plan.Sum(p => p.Seconds));
        Assert.Equal(first, Pose(b));
    }

    [Fact]
    public void The_scripted_riders_pad_gives_the_controls_the_keys_give_for_the_same_presses()
    {
        List<BikeControls> keys, bot;
        using (var sim = new RideSim()) keys = Ride(sim, "keys");
        using (var sim = new RideSim()) bot = Ride(sim, "bot");
        Assert.Equal(keys.Count, bot.Count);
        for (int i = 0; i < keys.Count; i++)
            Assert.True(keys[i].Equals(bot[i]), $"step {i}: keys {Describe(keys[i])}, bot {Describe(bot[i])}");
    }

    static string Describe(BikeControls c) =>
        FormattableString.Invariant($"throttle {c.throttle} forward {c.forward} steer {c.steer} sideways {c.sideways}");
}
