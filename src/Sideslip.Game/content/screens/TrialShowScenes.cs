using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Trial;

namespace Sideslip.Game.Content.Screens;

/// <summary>Time-trial pictures: a trial against a ghost made the real way (a run ridden headless, recorded and ridden
/// again into a ghost), held just after a timing gate with the gap up; and the trial screen with a made-up board.</summary>
public static class TrialShowScenes
{
    /// <summary>The follow bot's trial of a track, recorded headless: the ghost of the picture.</summary>
    static GhostTrack GhostOf(int track)
    {
        RideRecord record;
        RideOutcome outcome;
        using (GhostBuilder.Keep())
        {
            GameManager.ResetSession();
            OfflineProfile.Apply();
            TrialSession.Prepare(track, null);
            TrialSession.End();
            bool drawn = TrackBuilder.DrawnParts;
            TrackBuilder.DrawnParts = false;
            try
            {
                GameRandom.Seed(1);
                using var race = new HeadlessRace();
                var rec = RideRecorder.Latest!;
                FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: !TrialRules.IsSprint(track));
                race.Manager.BeginRace();
                while (race.Runtime.Clock.Time < 400 && rec.Outcome == null) race.Runtime.Tick(Clock.FixedStep);
                outcome = rec.Finish();
                record = RideRecord.Decode(rec.Record.Encode());
            }
            finally { TrackBuilder.DrawnParts = drawn; }
        }
        var made = GhostBuilder.Build(record, outcome, "your best", track);
        return made.Ghost ?? throw new InvalidOperationException("the picture's ghost was refused: " + made.Problem);
    }

    /// <summary>A trial on track 1 against the ghost, the player held a moment at the start so the ghost leads; held a
    /// little after the second timing gate with the gap up.</summary>
    [GameScene("show:trial")]
    public static void Trial(Scene s) => Ride(s, 1, hold: 0.7f, toResults: false);

    /// <summary>The results of a trial of sprint 7 against its ghost, the player held half a second at the release (so
    /// behind the ghost at the line), without a server (the status line says the run is not kept).</summary>
    [GameScene("show:trial-results")]
    public static void Results(Scene s) => Ride(s, 7, hold: 0.5f, toResults: true);

    static void Ride(Scene s, int track, float hold, bool toResults)
    {
        var ghost = GhostOf(track);
        GameManager.ResetSession();
        OfflineProfile.Apply();
        TrialSession.Prepare(track, ghost);
        Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
        RaceScene.Build(s);
        var keys = new ScriptedInput();
        InputSystem.For(s.Runtime).Source = keys;
        RideDevice.Current = EngineRideDevice.Instance;
        var stager = new GameObject("TrialStager").AddComponent<TrialStager>();
        stager.hold = hold;
        stager.toResults = toResults;
    }

    /// <summary>The trial screen on track 1 with a best run and a made-up first page of its board.</summary>
    [GameScene("show:trial-board")]
    public static void Board(Scene s)
    {
        StoryShowcase.Profile(12);
        var panel = TrialScreen.Build(s);
        var names = new[] { "Kestrel", "Marlowe", "Nadia", "Tove", "Rook", "Ines", "Dario", "Sunniva", "Okafor", "Lumi" };
        var rows = names.Select((n, i) => new TrialBoardRow(i + 1, "ride" + i, n, 196_410 + i * 1_370 + i * i * 90, n == "Nadia")).ToList();
        panel.gameObject.AddComponent<BoardShowcase>().page = new TrialBoardPage(27, 0, rows);
    }

    sealed class BoardShowcase : Behaviour
    {
        public TrialBoardPage? page;
        public override void Update()
        {
            if (page == null || gameObject.GetComponent<TrialScreen.TrialPanel>() is not { Track: >= 0 } panel) return;
            panel.Showcase(new TrialRun("ride2", "Nadia", new RideOutcome(61_200, page.Rows[2].TimeMs, true), null), page);
            page = null;
        }
    }

    /// <summary>Starts the trial with the follow bot, holds the bike a moment after the release, and stops time half a
    /// second after the second gap shows (or a moment into the results).</summary>
    sealed class TrialStager : Behaviour
    {
        public float hold;
        public bool toResults;
        GameSceneManager? gsm;
        bool begun, held;
        float riding, shownAt = -1;

        public override void Update()
        {
            gsm ??= GameObject.FindObjectOfType<GameSceneManager>();
            var bike = gsm?.motorcycleScript;
            if (gsm == null || bike == null || held) return;
            if (!begun)
            {
                begun = true;
                FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), closed: !TrialRules.IsSprint(TrialSession.Track));
                gsm.BeginRace();
                return;
            }
            if (!gsm.switchedToNormalCam) return;
            riding += Time.unscaledDeltaTime;
            if (!gsm.showEndGame) bike.shouldStopBike = riding < hold;
            bool moment = toResults ? gsm.showEndGame : TrialRace.Last is { Gaps.Count: >= 2 };
            if (moment && shownAt < 0) shownAt = riding;
            if (shownAt >= 0 && riding > shownAt + (toResults ? 1.5f : 0.5f)) { held = true; Time.timeScale = 0f; }
        }
    }
}
