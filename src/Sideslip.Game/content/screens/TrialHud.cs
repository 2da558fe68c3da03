/*
 * Draws the panels laid over a time-trial race. Build makes the canvas once and returns a Parts
 * object holding the widgets that change later, with the gap box and results window hidden. Show
 * then refreshes the texts from the race on each call, and ShowResults fills in and opens the
 * results window. That window's active flag is the shared sign that the run is over: once it is
 * set, Show leaves the clock alone and keeps the gap box hidden. The upload line changes after
 * that, so a small behaviour on the race's object keeps it current.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Recording;
using Sideslip.Game.Trial;

namespace Sideslip.Game.Content.Screens;

/// <summary>The time trial's panels in the race: the ghost's name and time left of the score, the run's clock right of
/// it, the gap at each timing gate under the score, and the trial's results window with its three ways on.</summary>
public static class TrialHud
{
    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.66f);
    /// <summary>
    /// TrialScreen uses this colour for the player's best and Behind for its refusals, so a change
    /// to either shows on that screen too.
    /// </summary>
    public static readonly Color Ahead = new(0.35f, 0.95f, 0.5f, 1f);
    public static readonly Color Behind = new(1f, 0.38f, 0.32f, 1f);
    static readonly Color GhostBlue = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>
    /// The null! values only quiet the compiler. Build and BuildResults together assign every field
    /// before the object is handed out, so a field added here must be filled there too.
    /// </summary>
    public sealed class Parts
    {
        public Text ghostName = null!, ghostTime = null!, clock = null!, gap = null!, gapNote = null!;
        public GameObject gapBox = null!, results = null!;
        public Text title = null!, time = null!, versus = null!, laps = null!, status = null!;
    }

    static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 sizeWh)
    {
        var t = UIFactory.Text(parent, name, text, size, align);
        t.rectTransform.Place(anchor, pos, sizeWh);
        return t;
    }

    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.Image(parent, name, Glass, 12);
        img.outlineColor = new Color(1, 1, 1, 0.12f); img.outlineWidth = 1;
        img.rectTransform.Place(anchor, pos, size);
        return img;
    }

    public static Parts Build(TrialRace race)
    {
        var canvas = UIFactory.Canvas("TrialHud", 22);
        var root = canvas.transform;
        var p = new Parts();
        // Beside the score, between the boost bar on the left and the pause button on the right.
        var ghostBox = Box(root, "GhostBox", new(0.5f, 0f), new(-261, 14), new(168, 92));
        p.ghostName = Label(ghostBox.transform, "GhostName", "", 15, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 6), new(162, 22));
        p.ghostName.color = GhostBlue;
        p.ghostTime = Label(ghostBox.transform, "GhostTime", "", 32, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 30), new(162, 48));
        p.ghostTime.fontStyle = FontStyle.Bold;
        // Mirrors the ghost box about the centre line, x of 261 against -261 with the same size
        // and height; move or resize both together.
        var clockBox = Box(root, "TrialClockBox", new(0.5f, 0f), new(261, 14), new(168, 92));
        Label(clockBox.transform, "Label", "TIME", 15, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 6), new(162, 22)).color = UITheme.Default.textDim;
        p.clock = Label(clockBox.transform, "TrialClock", "0:00.00", 32, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 30), new(162, 48));
        p.clock.fontStyle = FontStyle.Bold;
        // The boxes above end at 14 + 92 = 106, so starting at 112 leaves 6 units clear below
        // them.
        var gapBox = Box(root, "GapBox", new(0.5f, 0f), new(0, 112), new(360, 76));
        p.gapBox = gapBox.gameObject;
        p.gapNote = Label(gapBox.transform, "GapNote", "", 16, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 4), new(350, 22));
        p.gapNote.color = UITheme.Default.textDim;
        p.gap = Label(gapBox.transform, "Gap", "", 36, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 26), new(350, 46));
        p.gap.fontStyle = FontStyle.Bold;
        p.gapBox.SetActive(false);
        BuildResults(root, p, race);
        return p;
    }

    static void BuildResults(Transform root, Parts p, TrialRace race)
    {
        var window = UIFactory.Image(root, "TrialResults", new Color(0.06f, 0.07f, 0.1f, 0.94f), 18);
        window.outlineColor = ScreenKit.Accent.WithAlpha(0.7f); window.outlineWidth = 2;
        window.rectTransform.Place(new(0.5f, 0.5f), new(0, 0), new(760, 470));
        p.results = window.gameObject;
        var w = window.transform;
        p.title = Label(w, "Title", "TIME TRIAL", 34, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 20), new(720, 48));
        p.title.fontStyle = FontStyle.Bold;
        p.title.color = ScreenKit.Accent;
        p.time = Label(w, "Time", "", 56, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 76), new(720, 70));
        p.time.fontStyle = FontStyle.Bold;
        p.versus = Label(w, "Versus", "", 24, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 150), new(720, 34));
        p.laps = Label(w, "Laps", "", 20, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 190), new(720, 60));
        p.laps.color = UITheme.Default.textDim;
        p.status = Label(w, "Status", "", 21, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 262), new(720, 56));
        var row = UIFactory.Element(w, "Buttons");
        // Wide enough for three buttons of 220 and the two gaps of 14 between them, 688 in all,
        // inside a window of 760. Another button needs a new sum here.
        row.Place(new(0.5f, 1f), new(0, -34), new(3 * 220 + 2 * 14, 56));
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 14;
        // The keys in brackets are label text only: a button runs its action when pressed, and
        // nothing here reads those keys.
        foreach (var (name, label, act, primary) in new (string, string, Action, bool)[]
        {
            ("Again", "RACE AGAIN  [R / A]", race.RaceAgain, true), ("Board", "BOARD  [B / Y]", race.Board, false), ("Menu", "MENU  [Esc / B]", race.Menu, false),
        })
        {
            var b = primary ? ScreenKit.PrimaryButton(row.transform, name, label, act) : ScreenKit.PlainButton(row.transform, name, label, act);
            b.GetComponent<RectTransform>()!.sizeDelta = new(220, 56);
        }
        // Must start inactive, because Show takes an active window to mean that the run has ended.
        p.results.SetActive(false);
    }

    /// <summary>Every frame: the ghost's line, the run's clock, and the last gap while it is shown.</summary>
    public static void Show(Parts p, TrialRace race, float t, bool gapShown)
    {
        var ghost = race.ghost;
        p.ghostName.text = ghost == null ? "NO GHOST" : "GHOST · " + ghost.Owner.ToUpperInvariant();
        p.ghostTime.text = ghost == null ? "--:--.--" : TrialService.Time(ghost.Seconds);
        // A negative t is held at zero. After the results open, the clock is no longer written, so
        // the final time set by ShowResults stays.
        if (!p.results.activeSelf) p.clock.text = TrialService.Time(Math.Max(0, t));
        // The count check also guards the read of the last gap below, which would throw on an
        // empty list.
        bool show = gapShown && race.Gaps.Count > 0 && !p.results.activeSelf;
        p.gapBox.SetActive(show);
        if (!show) return;
        float gap = race.Gaps[^1];
        // One gap is stored per gate passed, so the count is the number of the latest gate: 3 gaps
        // with 8 gates reads "CHECKPOINT 3/8". Without a watch the total falls back to the same
        // count, "3/3".
        int gate = race.Gaps.Count, gates = race.watch?.Gates.Gates.Count ?? gate;
        p.gapNote.text = string.Create(CultureInfo.InvariantCulture, $"CHECKPOINT {gate}/{gates}  ·  {(gap <= 0 ? "AHEAD OF" : "BEHIND")} THE GHOST");
        p.gap.text = TrialService.Gap(gap);
        // A gap of exactly zero counts as ahead, in the colour as in the note above; keep the two
        // tests alike.
        p.gap.color = gap <= 0 ? Ahead : Behind;
    }

    /// <summary>The results: the run's time, against the ghost's, the lap times, and where the upload stands.</summary>
    public static void ShowResults(Parts p, TrialRace race, RideOutcome? outcome)
    {
        p.results.SetActive(true);
        p.gapBox.SetActive(false);
        // A null outcome is swapped for the default value so the lines below need no null checks;
        // they go by Finished alone.
        var o = outcome ?? default;
        p.title.text = o.Finished ? "TIME TRIAL · " + TrackLibrary.Get(TrialSession.Track).Name.ToUpperInvariant() : "TIME TRIAL · NOT FINISHED";
        p.time.text = o.Finished ? TrialService.Time(o.TimeMs) : "--:--.--";
        p.clock.text = p.time.text;
        var ghost = race.ghost;
        if (ghost != null && o.Finished)
        {
            // Milliseconds become seconds before the subtraction. A run of 61250 ms against a
            // ghost of 62 s gives -0.75: negative is faster, and gets the Ahead colour.
            float d = o.TimeMs / 1000f - ghost.Seconds;
            p.versus.text = $"{TrialService.Gap(d)} against the ghost of {ghost.Owner} ({TrialService.Time(ghost.Seconds)})";
            p.versus.color = d <= 0 ? Ahead : Behind;
        }
        else p.versus.text = ghost == null ? "Your first run here: it becomes your ghost." : "";
        // With no watch, an empty list and zero gates per lap are passed in. An empty result
        // leaves the line blank.
        var laps = GhostTrack.LapTimesOf(race.watch?.Splits ?? new List<float>(), race.watch?.Gates.PerLap ?? 0);
        p.laps.text = laps.Count == 0 ? "" : "LAPS  " + string.Join("   ", laps.Select(TrialService.Time));
        // The line is polled by a component, not written once, because the status can still change
        // after this call. Each call adds another component.
        race.gameObject.AddComponent<StatusLine>().Bind(p.status, race);
    }

    /// <summary>Shows the upload's progress as it goes.</summary>
    sealed class StatusLine : Behaviour
    {
        Text? text;
        TrialRace? race;
        public void Bind(Text t, TrialRace r) { text = t; race = r; }
        public override void Update()
        {
            // The component exists before Bind hands it its text and race, so it does nothing
            // until both are set.
            if (text == null || race == null) return;
            text.text = race.Status;
            text.color = race.NewBest ? Ahead : UITheme.Default.text;
        }
    }
}
