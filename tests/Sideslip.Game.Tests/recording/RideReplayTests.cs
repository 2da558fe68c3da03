using Sideslip.Engine.Core;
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
