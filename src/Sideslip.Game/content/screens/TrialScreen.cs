/*
 * Runs the time-trial menu, from choosing a track to loading the race. Open leaves a request in a
 * static field and loads the scene, Build makes the widgets, and the panel's Start takes the
 * request and selects a track. Select asks the server for the best run and the first board page,
 * and Update polls for the answers and redraws through Show. Race fetches a recorded run and turns
 * it into a ghost, while riding alone skips that step; both end in Go, which prepares TrialSession
 * before loading. The busy flag blocks other actions meanwhile. The main menu gets its own button
 * and key into the screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Game.Trial;

namespace Sideslip.Game.Content.Screens;

/// <summary>The time-trial screen: every lap track and sprint down the left, the chosen track's best run, the way into a
/// trial against it, and the track's board of the fastest checked runs, a page at a time, each row's ghost one press
/// away.</summary>
public static class TrialScreen
{
    public const string SceneName = "TimeTrial";
    /// <summary>
    /// Also the step between pages and the number of rows with a digit key. Above ten, (r + 1) % 10
    /// would give two rows the same key.
    /// </summary>
    public const int Rows = 10;

    /// <summary>What the next visit to the screen does at once: open this track, and race this ghost (a board row's
    /// ride id, or <see cref="TrialScreenLink.OwnBest"/>) when one is named.</summary>
    internal static (int Track, string? Ride)? pending;

    /// <summary>
    /// Static, so the choice outlives the scene and a later visit opens on the same track. It is -1
    /// until a track has first been selected.
    /// </summary>
    static int lastTrack = -1;

    /// <summary>Opens the screen on a track; with a ride, racing that ghost straight away.</summary>
    public static void Open(int track, string? ride = null)
    {
        // Set before the load, since the new scene's panel reads it in Start. The menu passes -1
        // to name no particular track.
        pending = (track, ride);
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>Hooks the race's way back to this screen (done as the menu is built, before any trial is ridden).</summary>
    public static void Link() => TrialScreenLink.Open = (t, r) => Open(t, r);

    [GameScene(SceneName)]
    public static void BuildScene(Scene scene) => Build(scene);

    public static TrialPanel Build(Scene scene)
    {
        Link();
        // Arriving here ends the trial that was set up before; Go prepares the next one.
        TrialSession.End();
        var canvas = ScreenKit.Screen("Canvas", showTitle: false);
        var root = canvas.transform;
        var holder = new GameObject("TimeTrial");
        // Held inactive until the end of Build. The panel's Start calls Select, which writes to
        // labels and buttons that are still null at this point.
        holder.SetActive(false);
        var panel = holder.AddComponent<TrialPanel>();

        var bar = UIFactory.Panel(root, "TopBar");
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0);
        bar.rectTransform.pivot = new(0.5f, 0); bar.rectTransform.sizeDelta = new(-40, 64); bar.rectTransform.anchoredPosition = new(0, 16);
        ScreenKit.PlainButton(bar.transform, "Back", "< BACK  [Esc / B]", panel.Back).GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(16, 0), new(220, 46));
        var title = UIFactory.Text(bar.transform, "Title", "TIME TRIAL", 34, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = ScreenKit.Accent;
        title.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(420, 52));

        // The tracks.
        var list = UIFactory.Panel(root, "Tracks");
        list.rectTransform.Place(new(0, 0), new(20, 96), new(360, 560));
        var heading = UIFactory.Text(list.transform, "Heading", "TRACKS  [Up / Down, LB / RB]", 17, TextAnchor.MiddleLeft);
        heading.color = UITheme.Default.textDim;
        heading.rectTransform.Place(new(0, 0), new(18, 10), new(330, 28));
        int i = 0;
        foreach (var id in TrialRules.Tracks)
        {
            int track = id;
            var b = ScreenKit.PlainButton(list.transform, "Track" + id, "", () => panel.Select(track));
            // Buttons of 54 stand 62 apart, so the third starts at 46 + 2 * 62 = 170. Eight fit
            // the panel's height of 560, the last ending at 534; a ninth would end at 596. The
            // label is left empty because Select writes it.
            b.GetComponent<RectTransform>()!.Place(new(0, 0), new(14, 46 + i * 62), new(332, 54));
            panel.trackButtons[id] = b;
            i++;
        }

        // The chosen track: its best and the ways in.
        var card = UIFactory.Panel(root, "TrackCard");
        card.rectTransform.Place(new(1, 0), new(-20, 96), new(860, 200));
        panel.trackName = Text(card.transform, "TrackName", 30, new(24, 14), new(500, 42), bold: true);
        panel.trackKind = Text(card.transform, "TrackKind", 19, new(24, 56), new(500, 28));
        panel.trackKind.color = UITheme.Default.textDim;
        panel.best = Text(card.transform, "Best", 24, new(24, 92), new(520, 34));
        panel.best.color = TrialHud.Ahead;
        panel.raceGhost = ScreenKit.PrimaryButton(card.transform, "RaceGhost", "RACE YOUR GHOST  [Enter / A]", panel.RaceOwnGhost);
        panel.raceGhost.GetComponent<RectTransform>()!.Place(new(1, 0), new(-20, 18), new(330, 60));
        ScreenKit.PlainButton(card.transform, "RideAlone", "RIDE ALONE  [Space / X]", panel.RideAlone).GetComponent<RectTransform>()!.Place(new(1, 0), new(-20, 88), new(330, 50));
        panel.status = Text(card.transform, "Status", 19, new(24, 140), new(812, 50));

        // The board.
        var board = UIFactory.Panel(root, "Board");
        board.rectTransform.Place(new(1, 0), new(-20, 310), new(860, 346));
        var bt = Text(board.transform, "BoardTitle", 19, new(20, 8), new(520, 28));
        bt.text = "BOARD · FASTEST CHECKED RUNS  [1-0 races a row's ghost]";
        bt.color = UITheme.Default.textDim;
        panel.page = Text(board.transform, "Page", 17, new(560, 8), new(120, 28));
        panel.page.alignment = TextAnchor.MiddleRight;
        panel.page.color = UITheme.Default.textDim;
        var prev = ScreenKit.PlainButton(board.transform, "Prev", "<", () => panel.Page(-1));
        prev.GetComponent<RectTransform>()!.Place(new(1, 0), new(-84, 4), new(60, 34));
        var next = ScreenKit.PlainButton(board.transform, "Next", ">", () => panel.Page(+1));
        next.GetComponent<RectTransform>()!.Place(new(1, 0), new(-16, 4), new(60, 34));
        for (int r = 0; r < Rows; r++)
        {
            // A for loop has one r for all its turns, so each lambda needs its own copy. Capturing
            // r itself would make every button pass 10, the value left when the loop ends.
            int row = r;
            var line = UIFactory.Element(board.transform, "Row" + r);
            // The tenth row starts at 44 + 9 * 30 = 314 and ends at 342, just inside the board's
            // height of 346.
            line.Place(new(0, 0), new(12, 44 + r * 30), new(836, 28));
            var rank = Text(line, "Rank", 18, new(8, 0), new(60, 28));
            var name = Text(line, "Name", 18, new(72, 0), new(420, 28));
            var time = Text(line, "Time", 18, new(500, 0), new(150, 28));
            time.alignment = TextAnchor.MiddleRight;
            // Row 0 shows key 1 and row 9 shows key 0. Update works out the digit by the same
            // formula, so change both together.
            var race = ScreenKit.PlainButton(line.transform, "Race", "RACE  [" + ((r + 1) % 10).ToString(CultureInfo.InvariantCulture) + "]", () => panel.RaceRow(row));
            race.GetComponent<RectTransform>()!.Place(new(1, 0), new(-4, 0), new(150, 28));
            // The order matters: Show fills entry r from row r of the board page, and the button
            // above races that same index.
            panel.rows.Add((line.gameObject, rank, name, time));
        }
        var keys = UIFactory.Text(root, "Keys", "Enter / A race your ghost   ·   Space / X ride alone   ·   1-0 race a row   ·   Left / Right, Back / Start pages   ·   Esc / B back", 17, TextAnchor.MiddleCenter);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(0.5f, 1f), new(0, -14), new(1240, 28));

        var busy = ScreenKit.Popup(root, "Preparing", "PREPARING THE GHOST...\nriding the recorded run again", 200);
        busy.SetActive(false);
        panel.preparing = busy;
        holder.SetActive(true);
        return panel;
    }

    static Text Text(Transform parent, string name, float size, Vector2 pos, Vector2 sizeWh, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, "", size, TextAnchor.MiddleLeft);
        t.rectTransform.Place(new(0, 0), pos, sizeWh);
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    static Text Text(RectTransform parent, string name, float size, Vector2 pos, Vector2 sizeWh) => Text(parent.transform, name, size, pos, sizeWh);

    /// <summary>The screen's state and actions.</summary>
    public sealed class TrialPanel : Behaviour
    {
        /// <summary>
        /// Keyed by track id, so Select can relabel the buttons and mark the chosen one.
        /// </summary>
        internal readonly Dictionary<int, Button> trackButtons = new();
        internal readonly List<(GameObject line, Text rank, Text name, Text time)> rows = new();
        internal Text trackName = null!, trackKind = null!, best = null!, status = null!, page = null!;
        internal Button raceGhost = null!;
        internal GameObject preparing = null!;
        public int Track { get; private set; } = -1;
        public TrialRun? Best { get; private set; }
        /// <summary>
        /// Null means no page has arrived for this track, which Show keeps apart from a page with
        /// no rows: only the latter gets the "No checked runs" line.
        /// </summary>
        public TrialBoardPage? Board { get; private set; }
        /// <summary>
        /// Zero-based index of the first row on the page asked for: with ten rows to a page, 20 is
        /// page 3.
        /// </summary>
        public int Offset { get; private set; }
        public string Status => status.text;
        /// <summary>
        /// The requests being waited for, null when there is none. Select overwrites both, so a
        /// late answer for the previous track is never read.
        /// </summary>
        BackendRequest? bestAsk, boardAsk;
        /// <summary>
        /// Set by Race and Go, and cleared only by Refuse. After Go it stays set until the scene is
        /// replaced.
        /// </summary>
        bool busy;

        public override void Start()
        {
            var asked = pending;
            // Cleared once read, so a later visit does not start the same race again.
            pending = null;
            // A requested track that is no trial track is passed over for the last one selected,
            // or for the first in the list when there is none.
            int track = asked is { } a && TrialRules.IsTrialTrack(a.Track) ? a.Track : lastTrack >= 0 ? lastTrack : TrialRules.Tracks[0];
            Select(track);
            // Has to follow Select: Race works on Track, and it sets busy, which would make Select
            // return at once.
            if (asked?.Ride is { } ride) StartCoroutine(Race(ride));
        }

        public void Select(int track)
        {
            if (busy || !TrialRules.IsTrialTrack(track)) return;
            Track = lastTrack = track;
            Offset = 0;
            // Best and Board belong to one track. Clearing them before Show takes the old track's
            // rows off the screen while the new answers are on their way.
            Best = null;
            Board = null;
            foreach (var (id, b) in trackButtons)
            {
                var def = TrackLibrary.Get(id);
                // The label is looked up by its child name, "Text"; a button without that child
                // simply keeps its look.
                var label = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
                if (label != null) label.text = (id == track ? "> " : "") + def.Name + (TrialRules.IsSprint(id) ? "  ·  sprint" : $"  ·  {TrialRules.LapsOf(id)} laps");
                if (b.targetGraphic is Image img) img.outlineColor = id == track ? ScreenKit.Accent : new Color(1, 1, 1, 0.1f);
            }
            var d = TrackLibrary.Get(track);
            trackName.text = d.Name.ToUpperInvariant();
            trackKind.text = TrialRules.IsSprint(track) ? "SPRINT · start to finish gate" : $"LAP TRACK · {TrialRules.LapsOf(track)} laps";
            status.text = "";
            Show();
            // Without a server the requests are never made, and the screen still allows riding
            // alone.
            if (!GameSceneManager.BackendConfigured) { status.text = "Offline: no ghosts or board without the game server."; return; }
            bestAsk = TrialService.AskBest(track);
            boardAsk = TrialService.AskBoard(track, 0);
        }

        /// <summary>Shows a best and a board page as given (pictures of the screen without a server).</summary>
        internal void Showcase(TrialRun? best, TrialBoardPage page)
        {
            Best = best;
            Board = page;
            // Taken from the page itself, so that the page number in Show matches the rows given.
            Offset = page.Offset;
            status.text = "";
            Show();
        }

        /// <summary>
        /// Moves by whole pages and ignores a step off either end. With 23 runs at offset 20, a
        /// step forward gives 30 and is refused; a step back from 0 gives -10 and is refused too.
        /// The rows on screen stay until the new page arrives in Update.
        /// </summary>
        public void Page(int step)
        {
            if (busy || Board == null || !GameSceneManager.BackendConfigured) return;
            int to = Offset + step * Rows;
            if (to < 0 || to >= Math.Max(Board.Count, 1)) return;
            Offset = to;
            boardAsk = TrialService.AskBoard(Track, to);
        }

        public override void Update()
        {
            // The field is emptied first, so each answer is handled once. A failed request also
            // gets a message, which tells it from a player who has no run yet.
            if (bestAsk is { IsDone: true } b) { bestAsk = null; Best = TrialService.BestOf(b); if (b.Failed) status.text = "No connection to the game server."; Show(); }
            // When no page can be read from the answer, the one already held is kept.
            if (boardAsk is { IsDone: true } p) { boardAsk = null; Board = TrialService.PageOf(p) ?? Board; Show(); }
            // Only the keys stop here; the answers above are still taken in while a ghost is being
            // prepared.
            if (busy) return;
            var input = InputSystem.For(Runtime.Current);
            // While a text field is selected, digits, space and arrows belong to the typing and
            // not to the screen.
            if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() != null) return;
            var tracks = TrialRules.Tracks;
            int at = tracks.ToList().IndexOf(Track);
            // The list wraps both ways. With five tracks, down from index 4 gives 5 % 5 = 0. Up
            // adds the count first, since C# keeps the sign of a remainder: from 0 it gives (0 + 5
            // - 1) % 5 = 4. The else chain allows one action per frame.
            if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.JoystickButton5)) Select(tracks[(at + 1) % tracks.Count]);
            else if (input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.JoystickButton4)) Select(tracks[(at + tracks.Count - 1) % tracks.Count]);
            else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.JoystickButton7)) Page(+1);
            else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.JoystickButton6)) Page(-1);
            else if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.JoystickButton0)) RaceOwnGhost();
            else if (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.JoystickButton2)) RideAlone();
            else if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) Back();
            else
                for (int r = 0; r < Rows; r++)
                    if (input.GetKeyDown(KeyCode.Alpha0 + (r + 1) % 10)) { RaceRow(r); break; }
        }

        /// <summary>
        /// Redraws the best run and the board from Best, Board and Offset alone, so it must be
        /// called after any of them changes.
        /// </summary>
        void Show()
        {
            best.text = Best is { } mine ? "YOUR BEST  " + TrialService.Time(mine.Outcome.TimeMs) : "No run yet: your first run becomes your ghost.";
            best.color = Best != null ? TrialHud.Ahead : UITheme.Default.textDim;
            if (raceGhost.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
                label.text = Best != null ? "RACE YOUR GHOST  [Enter / A]" : "RIDE FIRST RUN  [Enter / A]";
            var rowsOf = Board?.Rows ?? Array.Empty<TrialBoardRow>();
            // Rounds up in whole numbers: 23 runs give (23 + 9) / 10 = 3 pages, and 20 give 2. An
            // empty or missing board still counts as one page.
            int pages = Math.Max(1, ((Board?.Count ?? 0) + Rows - 1) / Rows);
            page.text = Board == null ? "" : $"page {Offset / Rows + 1}/{pages}";
            for (int r = 0; r < rows.Count; r++)
            {
                var (line, rank, name, time) = rows[r];
                bool has = r < rowsOf.Count;
                // Row 0 stays visible on an empty page because it carries the "No checked runs"
                // message.
                line.SetActive(has || (r == 0 && Board != null));
                if (!has)
                {
                    if (r == 0 && Board != null) { rank.text = ""; name.text = "No checked runs on this track yet."; time.text = ""; line.transform.Find("Race")?.gameObject.SetActive(false); }
                    continue;
                }
                // Needed because row 0's button may have been hidden by the empty message of an
                // earlier track.
                line.transform.Find("Race")?.gameObject.SetActive(true);
                var row = rowsOf[r];
                rank.text = row.Rank.ToString(CultureInfo.InvariantCulture);
                name.text = row.UserName.Length > 0 ? row.UserName : "(no name)";
                time.text = TrialService.Time(row.TimeMs);
                var c = row.Mine ? ScreenKit.Accent : UITheme.Default.text;
                rank.color = name.color = time.color = c;
            }
        }

        /// <summary>
        /// With no best run held, this rides alone, in keeping with the "RIDE FIRST RUN" label that
        /// Show puts on the button.
        /// </summary>
        public void RaceOwnGhost()
        {
            if (busy) return;
            if (Best == null) { RideAlone(); return; }
            StartCoroutine(Race(TrialScreenLink.OwnBest));
        }

        /// <summary>
        /// Takes the position on the shown page, not the rank. With three rows loaded, key 7 asks
        /// for index 6 and is ignored.
        /// </summary>
        public void RaceRow(int row)
        {
            if (busy || Board is not { } b || row >= b.Rows.Count) return;
            StartCoroutine(Race(b.Rows[row].RideId));
        }

        public void RideAlone()
        {
            if (busy) return;
            // A null ghost prepares a trial with nothing to race against, and no ride id goes with
            // it.
            Go(null, null);
        }

        public void Back()
        {
            // Leaving is refused during preparation too, so the coroutine cannot load the race on
            // top of a move to the menu.
            if (busy) return;
            TrialSession.End();
            SceneManager.LoadScene(SceneNames.Mainmenu);
        }

        /// <summary>Fetches the run, rides it again into a ghost and starts the trial against it; a run that cannot be
        /// raced stays on this screen with the reason.</summary>
        IEnumerator Race(string ride)
        {
            // Set before the first yield, so no key or button can start a second race while this
            // one waits.
            busy = true;
            status.text = "";
            preparing.SetActive(true);
            // The notice is drawn before the run is ridden again (that takes a few seconds).
            yield return null;
            yield return null;
            // Stays null without a server, so that case ends in the same refusal as a run that was
            // not found.
            TrialRun? run = null;
            if (GameSceneManager.BackendConfigured)
            {
                // The player's own run is asked for again even when Best is held; a board row is
                // fetched by its ride id.
                var ask = ride == TrialScreenLink.OwnBest ? TrialService.AskBest(Track) : TrialService.AskGhost(ride);
                yield return ask.Wait();
                run = ride == TrialScreenLink.OwnBest ? TrialService.BestOf(ask) : TrialService.GhostOf(ask);
            }
            if (run == null)
            {
                Refuse(ride == TrialScreenLink.OwnBest ? "You have no checked run on this track yet." : "That ghost is no longer on the board.");
                yield break;
            }
            var owner = ride == TrialScreenLink.OwnBest ? "your best" : run.UserName;
            // A run without ride data is passed on as an empty array. The builder answers with a
            // ghost, or with none and perhaps a reason, which the next line shows in place of the
            // general message.
            var made = GhostBuilder.Build(run.Ride ?? Array.Empty<byte>(), run.Outcome, owner, Track);
            if (made.Ghost == null) { Refuse(made.Problem ?? GhostBuilder.NotExact); yield break; }
            // OwnBest is a marker and no ride id from the board, so it is not passed on to the
            // session.
            Go(made.Ghost, ride == TrialScreenLink.OwnBest ? null : ride);
        }

        /// <summary>
        /// The one way out of the busy state on this screen: it hides the notice, frees the keys
        /// and gives the reason. A path in Race that ended without it or Go would leave the panel
        /// locked.
        /// </summary>
        void Refuse(string why)
        {
            preparing.SetActive(false);
            busy = false;
            status.text = why;
            status.color = TrialHud.Behind;
        }

        /// <summary>
        /// The common end of both ways into a race. The session and the name of the scene to load
        /// must be in place before the loading screen opens. Busy is set here as well because
        /// RideAlone comes straight to this method.
        /// </summary>
        void Go(GhostTrack? ghost, string? ride)
        {
            busy = true;
            TrialSession.Prepare(Track, ghost, ride);
            GameManager.sceneToLoad = MainMenuScreen.RaceSceneName;
            SceneManager.LoadScene(SceneNames.LoadingScreen);
        }
    }
}

/// <summary>The main menu's way in: a TIME TRIAL button on the bike card, and the T key or the pad's left shoulder on
/// the menu's first screen.</summary>
public static class TrialMenuEntry
{
    /// <summary>
    /// Adds the button to the card and ties the shortcut keys to it: the key reader sits on the
    /// button's own object and gets the menu's state through story.
    /// </summary>
    public static Button Add(Transform card, Progression.Customization story)
    {
        // Back in the menu (also through a race's pause panel) the trial is over: the next race is no trial.
        TrialSession.End();
        TrialScreen.Link();
        var button = ScreenKit.PlainButton(card, "TimeTrialButton", "TIME TRIAL  [T / LB]", () => TrialScreen.Open(-1));
        button.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        button.gameObject.AddComponent<TrialMenuKey>().story = story;
        return button;
    }

    sealed class TrialMenuKey : Behaviour
    {
        /// <summary>
        /// Assigned only after the component has been added, which is why Update allows for null.
        /// </summary>
        public Progression.Customization? story;

        public override void Update()
        {
            // One pattern covers three cases: no story yet, no home panel, and a home panel that
            // is hidden. In each of them the keys do nothing.
            if (story?.homePanel is not { activeSelf: true }) return;
            var input = InputSystem.For(Runtime.Current);
            if (!input.GetKeyDown(KeyCode.T) && !input.GetKeyDown(KeyCode.JoystickButton4)) return;
            // Without this check, typing a T into a text field would leave the menu.
            if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() != null) return;
            // The keys are also ignored when the garage entry's own test reports something laid
            // over the menu.
            if (GarageMenuEntry.GarageMenuKey.Overlaid(story.homePanel.transform.parent)) return;
            TrialScreen.Open(-1);
        }
    }
}
