/*
 * Checks duel stake, matchmaking and state-reading rules at their edges, and the smoothing of a
 * remote bike between network states. The first class calls the rules directly and compares plain
 * results. The second drives a RemoteBikeSmoother by hand: Push gives it a timed state and its
 * arrival time, Update moves the copy to a clock time, and Position is read after that. The clock
 * is passed in as an argument, so no real time is involved.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Sideslip.Game.Duel;

namespace Sideslip.Game.Tests.Duel;

public class DuelRulesTests
{
    /// <summary>
    /// The result is the highest locked stake index: -1 locks nothing, 0 the first stake, 1 the
    /// first two. Coins count as well as rank, as Drift King goes from 0 at 4000 coins to 1 at
    /// 6000.
    /// </summary>
    [Theory]
    [InlineData("Bronze 1", 100, -1)]
    [InlineData("Gold 1", 100, 0)]
    [InlineData("Gold 2", 100_000, 0)]
    [InlineData("Drift Master", 6000, 1)]
    [InlineData("Drift King", 4000, 0)]
    [InlineData("Drift King", 6000, 1)]
    [InlineData("", 0, -1)]
    public void The_top_ranks_may_not_play_the_smallest_stakes(string rank, int coins, int lockedUpTo)
    {
        Assert.Equal(lockedUpTo, StakeRules.LockedUpTo(rank, coins));
    }

    /// <summary>
    /// Each character is one stake, 1 meaning open. The search goes upward, so 0 in 001111 gives 2.
    /// With nothing open from there on the result is the length: 5 in 111110 gives 6, one past the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0, "111111", 0)]
    [InlineData(4, "111111", 4)]
    [InlineData(0, "001111", 2)]
    [InlineData(1, "011111", 1)]
    [InlineData(5, "111110", 6)]
    [InlineData(-3, "011111", 1)]
    public void The_last_stake_is_preselected_unless_locked_then_the_next_open_one(int last, string open, int expected)
    {
        Assert.Equal(expected, StakeRules.FindSuitableStakeIndex(last, open.Select(c => c == '1').ToArray()));
    }

    /// <summary>
    /// The window lies evenly around the level and its lower end is not clamped at zero. Both ends
    /// are inclusive: level 3 with window 2 accepts a room at 5 and refuses one at 6.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "C1 BETWEEN 1 AND 5")]
    [InlineData(0, 2, "C1 BETWEEN -2 AND 2")]
    public void A_search_looks_for_rooms_within_the_rank_window(int level, int window, string filter)
    {
        Assert.Equal(filter, DuelMatchmaker.FilterFor(level, window));
        Assert.True(Relay.LobbyFilter.TryParse(filter, out var f, out _));
        Assert.True(f.Matches(new Dictionary<string, object> { ["C1"] = level + window }));
        Assert.False(f.Matches(new Dictionary<string, object> { ["C1"] = level + window + 1 }));
    }

    [Fact]
    public void A_state_reads_back_as_written_and_truncated_or_poisoned_states_are_refused()
    {
        var s = new DuelBikeState
        {
            isBoosting = true, driftPSRateOverTime = 40, driftPSRateOverDistance = 2.5f, slideRatio = 0.7f, reversing = false, score = 12345.5f,
            time = 1234.25, position = new(1, 2, 3), rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f),
            velocity = new(4, 0, -1), angularVelocity = new(0, 0.3f, 0),
        };
        var w = new NetDataWriter();
        s.Write(w);
        var bytes = w.CopyData();
        Assert.True(DuelBikeState.TryRead(new NetDataReader(bytes), out var back));
        Assert.Equal(s.score, back.score);
        Assert.Equal(s.position, back.position);
        // The dot product of two equal unit quaternions is 1, so this allows a small loss of
        // precision.
        Assert.True(Quaternion.Dot(s.rotation, back.rotation) > 0.9999f);
        Assert.Equal((s.isBoosting, s.reversing, s.slideRatio, s.driftPSRateOverTime), (back.isBoosting, back.reversing, back.slideRatio, back.driftPSRateOverTime));

        Assert.False(DuelBikeState.TryRead(new NetDataReader(bytes[..^1]), out _));
        var nan = s; nan.position.X = float.NaN;
        // A default quaternion has length zero and so describes no rotation.
        var zero = s; zero.rotation = default;
        var inf = s; inf.score = float.PositiveInfinity;
        foreach (var bad in new[] { nan, zero, inf })
        {
            var bw = new NetDataWriter();
            bad.Write(bw);
            Assert.False(DuelBikeState.TryRead(new NetDataReader(bw.CopyData()), out _));
        }
    }
}

public class RemoteBikeSmootherTests
{
    /// <summary>
    /// The start is where the line would be at time zero, not the place at t.
    /// </summary>
    static DuelBikeState At(double t, Vector3 velocity, Vector3 start = default) => new()
    {
        time = t, position = start + velocity * (float)t, rotation = Quaternion.Identity, velocity = velocity,
    };

    /// <summary>
    /// At 20 states a second and 40 m/s the rider covers 2 m between states, so a copy that waited
    /// at the last state would be far outside the 0.05 m limit.
    /// </summary>
    [Theory]
    [InlineData(20, 14f)]
    [InlineData(20, 40f)]
    [InlineData(10, 20f)]
    public void A_copy_fed_states_of_a_steady_rider_stays_on_the_rider_between_states(int rate, float speed)
    {
        var v = new Vector3(speed, 0, 0);
        var sm = new RemoteBikeSmoother();
        double frame = 1 / 60.0, interval = 1.0 / rate, nextState = 0;
        float worst = 0;
        for (double t = 0; t < 3; t += frame)
        {
            // The state carries the time it was due but arrives on the first frame at or after it,
            // up to a frame late.
            if (t >= nextState) { sm.Push(At(nextState, v), t); nextState += interval; }
            sm.Update(t, (float)frame);
            if (t > 0.5) worst = MathF.Max(worst, Vector3.Distance(sm.Position, v * (float)t));
        }
        Assert.True(worst < 0.05f, $"{worst} m off");
    }

    [Fact]
    public void A_turn_is_taken_up_smoothly_and_a_reset_far_away_jumps_at_once()
    {
        var sm = new RemoteBikeSmoother { Smoothing = 12, SnapMetres = 6 };
        sm.Push(At(0, new(10, 0, 0)), 0);
        sm.Update(0.05, 0.05f);
        // The rider turned: the new state is a metre to the side of where the copy stands.
        var turned = At(0.05, new(0, 0, 10), new Vector3(0.5f, 0, -1.5f));
        // The copy stands at (0.5, 0, 0) after 0.05 s at 10 m/s, and the turned state works out to
        // (0.5, 0, -1).
        sm.Push(turned, 0.05);
        sm.Update(0.05, 0f);
        var jump = Vector3.Distance(sm.Position, turned.position);
        Assert.True(jump > 0.5f, "no jump on arrival: the gap is spread out");
        // Fifteen frames of 1/60 s make 0.25 s, in which the rider gets to (0.5, 0, 1.5).
        for (int i = 0; i < 15; i++) sm.Update(0.05 + (i + 1) / 60.0, 1 / 60f);
        var expected = turned.position + turned.velocity * 0.25f;
        Assert.True(Vector3.Distance(sm.Position, expected) < 0.1f * jump, "the gap closes");

        // This is far beyond SnapMetres, so even a frame of zero length must put the copy on the
        // new state.
        var far = At(1, Vector3.Zero, new Vector3(200, 0, 0));
        sm.Push(far, 1);
        sm.Update(1, 0f);
        Assert.Equal(far.position, sm.Position);

        // A late state from before is ignored.
        sm.Push(At(0.5, Vector3.Zero, new Vector3(-50, 0, 0)), 1.01);
        sm.Update(1.01, 0.01f);
        Assert.Equal(far.position, sm.Position);
    }
}
