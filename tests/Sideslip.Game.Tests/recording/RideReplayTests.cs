using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Recording;

/// <summary>A race ridden by the follow bot is recorded, packed, unpacked and ridden again from its controls alone.</summary>
[Collection("session statics")]
public class RideReplayTests
{
    /// <summary>Rides one lap of track 1 against rival 1 with frames of the given lengths (in turn), like a window
    /// would give them; returns the recording.</summary>
    static RideRecorder Ride(float[] frames, int track = 1, int laps = 1)
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.StoryLapsRival;
        GameManager.trackId = track;
        GameManager.lapMaxCount = laps;
        GameManager.runWithAI = 1;
        GameRandom.Seed(7);
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;
        try
        {
            using var race = new HeadlessRace();
            var rec = RideRecorder.Latest!;
            FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: true);
            race.Manager.BeginRace();
            int k = 0;
            while (race.Runtime.Clock.Time < 300 && rec.Outcome == null)
                race.Runtime.Tick(frames[k++ % frames.Length] / Math.Max(race.Runtime.Clock.TimeScale, 1e-3f));
            rec.Finish();
            return rec;
        }
        finally
        {
            TrackBuilder.DrawnParts = drawn;
            GameManager.ResetSession();
            GameSceneManager.gameOver = GameSceneManager.raceStarted = false;
        }
    }

    [Theory]
    [InlineData(new[] { Clock.FixedStep })]                   // the headless race's own frames
    [InlineData(new[] { 1 / 60f, 1 / 45f, 1 / 144f })]        // a window's uneven frames
    public void A_recorded_race_ridden_again_from_its_packed_controls_ends_with_the_same_score_and_time(float[] frames)
    {
        var rec = Ride(frames);
        var ridden = rec.Outcome!.Value;
        Assert.True(ridden.Finished, $"the bot did not finish: {ridden}");
        Assert.True(ridden.Score > 1000, $"too little drifting to tell rides apart: {ridden}");
        var packed = rec.Record.Encode();
        // A few bytes a step: well under the ten bytes a step an unpacked float pair would take.
        Assert.True(packed.Length < rec.Record.Steps.Count * 4, $"{packed.Length} bytes for {rec.Record.Steps.Count} steps");
        var again = RideReplay.Run(RideRecord.Decode(packed));
        Assert.Null(again.Problem);
        Assert.Equal(ridden, again.Outcome);
    }

    [Fact]
    public void One_control_changed_in_the_middle_of_the_race_gives_another_outcome()
    {
        var rec = Ride(new[] { Clock.FixedStep });
        var ride = RideRecord.Decode(rec.Record.Encode());
        int mid = ride.Steps.Count / 2;
        var s = ride.Steps[mid];
        var c = s.Controls;
        c.steer = c.steer > 0 ? -1f : 1f;
        c.sideways = c.steer;
        ride.Steps[mid] = s with { Controls = c };
        var again = RideReplay.Run(RideRecord.Decode(ride.Encode()));
        Assert.NotEqual(rec.Outcome, again.Outcome);
    }
}

/// <summary>A duel against the computer is recorded with its rival's bike and scoring and rides again to the same end,
/// the rival's points and laps included.</summary>
[Collection("session statics")]
public class DuelRideReplayTests
{
    [Fact]
    public void A_duel_against_the_computer_rides_again_to_the_same_result_for_both_riders()
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        // A computer rival as the duel search draws one for a middling rank.
        const int template = 2;
        var perf = Sideslip.Game.Duel.DuelTuning.Load().AiLevel(3);
        var rivalBike = Sideslip.Protocol.Records.BikeObject.CreateRandomBikeObj(template);
        rivalBike.AssignPerformance(perf);
        GameManager.gameMode = GameModes.Duel;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 1;
        GameManager.runWithAI = template + 1;
        (Sideslip.Game.Duel.NetworkManager.runWithAI, Sideslip.Game.Duel.NetworkManager.AIBikeObj, Sideslip.Game.Duel.NetworkManager.AIRiderGears, Sideslip.Game.Duel.NetworkManager.AIScoreMultiplier) =
            (template, rivalBike, new Sideslip.Protocol.Records.RiderGears { gearNo = 3, helmetNo = 4 }, perf.scoreMultiplier);
        GameRandom.Seed(11);
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;
        RideRecorder rec;
        try
        {
            using (var race = new HeadlessRace())
            {
                rec = RideRecorder.Latest!;
                FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: true);
                race.Manager.BeginRace();
                while (race.Runtime.Clock.Time < 400 && rec.Outcome == null) race.Runtime.Tick(Clock.FixedStep / Math.Max(race.Runtime.Clock.TimeScale, 1e-3f));
                rec.Finish();
            }
            var ridden = rec.Outcome!.Value;
            Assert.True(ridden.Finished, $"the bot did not finish: {ridden}");
            Assert.True(ridden.RivalScore > 0, $"the rival banked nothing: {ridden}");
            // The rival's set-up goes with the ride; the session's is put back after the re-run.
            Sideslip.Game.Duel.NetworkManager.runWithAI = -1;
            var again = RideReplay.Run(RideRecord.Decode(rec.Record.Encode()));
            Assert.Null(again.Problem);
            Assert.Equal(ridden, again.Outcome);
            Assert.Equal(-1, Sideslip.Game.Duel.NetworkManager.runWithAI);
        }
        finally
        {
            TrackBuilder.DrawnParts = drawn;
            Sideslip.Game.Duel.NetworkManager.runWithAI = -1;
            GameManager.ResetSession();
            GameSceneManager.gameOver = GameSceneManager.raceStarted = false;
        }
    }
}

/// <summary>A packed ride comes from outside when the server reads it: anything damaged is refused, never half read.</summary>
public class RideRecordTests
{
    static RideRecord Sample()
    {
        var r = new RideRecord { Setup = new RideSetup { seed = 9, track = 1, mode = 1, laps = 1, setup = "x", bike = "{}" } };
        r.Frames.Add(new RideFrame(1 / 60f, 1f));
        r.Frames.Add(new RideFrame(1 / 60f, 1f));
        r.Frames.Add(new RideFrame(0.02f, 0f));
        r.Steps.Add(new RideStep(new Sideslip.Game.Riding.BikeControls { throttle = 0.25f, steer = -1f, forward = 1, sideways = -1, boost = true }, false));
        r.Steps.Add(new RideStep(new Sideslip.Game.Riding.BikeControls { throttle = 0.25f, steer = -1f, forward = 1, sideways = -1, grip = true }, true));
        r.Steps.Add(new RideStep(new Sideslip.Game.Riding.BikeControls { throttle = float.Epsilon, counterSteer = 1, sidewaysFollowsSteer = true }, false));
        return r;
    }

    [Fact]
    public void A_ride_comes_back_bit_for_bit()
    {
        var r = Sample();
        var back = RideRecord.Decode(r.Encode());
        Assert.Equal(r.Frames, back.Frames);
        Assert.Equal(r.Steps, back.Steps);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(r.Setup), System.Text.Json.JsonSerializer.Serialize(back.Setup));
    }

    public static IEnumerable<object[]> Damaged()
    {
        var good = Sample().Encode();
        byte[] With(Func<byte[], byte[]> f) => f((byte[])good.Clone());
        static byte[] Pack(byte[] raw)
        {
            using var ms = new MemoryStream();
            ms.Write(BitConverter.GetBytes(0x31525353u));
            using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            return ms.ToArray();
        }
        return new[]
        {
            new object[] { "empty", Array.Empty<byte>() },
            new object[] { "another format", With(b => { b[0] ^= 0xff; return b; }) },
            new object[] { "cut short", good[..(good.Length / 2)] },
            new object[] { "damaged packing", With(b => { for (int i = 6; i < b.Length; i += 3) b[i] ^= 0x5a; return b; }) },
            // A set-up that claims more bytes than follow.
            new object[] { "set-up longer than the ride", Pack(new byte[] { 0xff, 0x7f, (byte)'{' }) },
            // A count of frames over the limit.
            new object[] { "too many frames", Pack(new byte[] { 2, (byte)'{', (byte)'}', 0xff, 0xff, 0xff, 0x7f }) },
            // A first frame that leans on a previous one.
            new object[] { "first frame without a clock", Pack(new byte[] { 2, (byte)'{', (byte)'}', 1, 0 }) },
            // A frame with a negative length.
            new object[] { "negative frame", Pack(new byte[] { 2, (byte)'{', (byte)'}', 1, 3, 0, 0, 0x80, 0xbf, 0, 0, 0x80, 0x3f, 0 }) },
            // A step with a control that is not a number.
            new object[] { "NaN control", Pack(new byte[] { 2, (byte)'{', (byte)'}', 0, 1, 0x80, 1, 0, 0, 0xc0, 0x7f }) },
            // A zip bomb: a megabyte of zeros after a valid empty ride.
            new object[] { "bytes after the last step", Pack(new byte[] { 2, (byte)'{', (byte)'}', 0, 0 }.Concat(new byte[1 << 20]).ToArray()) },
        };
    }

    [Theory, MemberData(nameof(Damaged))]
    public void A_damaged_ride_is_refused(string why, byte[] packed)
    {
        var e = Record.Exception(() => RideRecord.Decode(packed));
        Assert.True(e is FormatException, $"{why}: {e?.GetType().Name ?? "read"}");
    }
}
