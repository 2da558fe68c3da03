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
    /// <summary>The follow bot's trial of track 1, recorded headless: the ghost of the picture.</summary>
    static GhostTrack GhostOfTrack1()
    {
        RideRecord record;
        RideOutcome outcome;
        using (GhostBuilder.Keep())
        {
            GameManager.ResetSession();
            OfflineProfile.Apply();
            TrialSession.Prepare(1, null);
            TrialSession.End();
            bool drawn = TrackBuilder.DrawnParts;
            TrackBuilder.DrawnParts = false;
            try
            {
                GameRandom.Seed(1);
                using var race = new HeadlessRace();
                var rec = RideRecorder.Latest!;
                FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: true);
                race.Manager.BeginRace();
                while (race.Runtime.Clock.Time < 400 && rec.Outcome == null) race.Runtime.Tick(Clock.FixedStep);
                outcome = rec.Finish();
                record = RideRecord.Decode(rec.Record.Encode());
            }
            finally { TrackBuilder.DrawnParts = drawn; }
        }
        var made = GhostBuilder.Build(record, outcome, "your best", 1);
        return made.Ghost ?? throw new InvalidOperationException("the picture's ghost was refused: " + made.Problem);
    }

    /// <summary>A trial on track 1 against the ghost, the player held a moment at the start so the ghost leads; held a
    /// little after the second timing gate with the gap up.</summary>
    [GameScene("show:trial")]
    public static void Trial(Scene s)
    {
        var ghost = GhostOfTrack1();
        GameManager.ResetSession();
        OfflineProfile.Apply();
        TrialSession.Prepare(1, ghost);
        Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
        RaceScene.Build(s);
        var keys = new ScriptedInput();
        InputSystem.For(s.Runtime).Source = keys;
        RideDevice.Current = EngineRideDevice.Instance;
        new GameObject("TrialStager").AddComponent<TrialStager>();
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

    /// <summary>Starts the trial with the follow bot, holds the bike 0.7 s after the release, and stops time half a second
    /// after the second gap shows.</summary>
    sealed class TrialStager : Behaviour
    {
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
                FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), closed: true);
                gsm.BeginRace();
                return;
            }
            if (!gsm.switchedToNormalCam) return;
            riding += Time.deltaTime;
            bike.shouldStopBike = riding < 0.7f;
            if (TrialRace.Last is { } trial && trial.Gaps.Count >= 2 && shownAt < 0) shownAt = riding;
            if (shownAt >= 0 && riding > shownAt + 0.5f) { held = true; Time.timeScale = 0f; }
        }
    }
}
