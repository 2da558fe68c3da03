/*
 * Sets up and watches a run in the crate arena. Arm finds the arena's objects in the track, fills
 * the spawner, the crate templates and the clearers from the tuning, then adds this component and
 * has it build the HUD. Start later ties the bike's callbacks to the run's counters, and Update
 * copies the counts and the current phase to the labels as they change, until the results window
 * opens. The blue-box count is reached through a static of GameSceneManager; AddFigures reads it
 * together with the counters for a headless report.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Color = Sideslip.Engine.Core.Color;

namespace Sideslip.Game.BoxWar;

/// <summary>Turns the arena track into a box war: the spawner with its phases and crates, the box-clearer pick-ups,
/// the crate effects on the player's bike, and the arena's read-outs and pop-ups on the race HUD.</summary>
public sealed class BoxWarArena : Behaviour
{
    /// <summary>
    /// Arm sets this after the component has been added, so the methods that use it check for null
    /// first.
    /// </summary>
    public GameSceneManager? gsm;
    public spawnbox? spawner;
    /// <summary>
    /// BuildHud fills these; without a race HUD they stay null and Update skips each one.
    /// </summary>
    public Text? phaseText, blueText, bonusText;
    /// <summary>The arena's own HUD pieces, put away once the results are up.</summary>
    public List<GameObject> hudPieces = new();

    /// <summary>
    /// The counts last written to the labels. Starting at -1 makes a first count of 0 differ, so
    /// the first Update writes it.
    /// </summary>
    int shownBlue = -1, shownBonus = -1;
    Session? shownPhase;

    /// <summary>Arms an arena track (one with "Arena/SpawnPlane" and "Arena/BoxSpawner") for a run; null for other tracks.</summary>
    public static BoxWarArena? Arm(GameObject track, GameSceneManager gsm, BoxWarTuning? tuning = null)
    {
        // A tuning from the caller replaces the file's as a whole; the two are not merged.
        var t = tuning ?? BoxWarTuning.Load();
        var arena = track.transform.Find("Arena");
        var plane = arena?.Find("SpawnPlane")?.gameObject.GetComponent<MeshFilter>();
        var holder = arena?.Find("BoxSpawner");
        // The lookups all come before the first change, so a track without these objects leaves
        // the race manager as it was.
        if (arena == null || plane == null || holder == null) return null;
        // Replaces the manager's default of 300 seconds; BoxWarWon and the goal line work from
        // this value.
        gsm.boxWarWinSeconds = t.winSeconds;

        var green = BoxWarContent.CrateTemplate("NormalGate");
        // Overwrites the start value the component takes from the authored file, so a tuning
        // passed to Arm governs the boost too.
        green.AddComponent<normalboxboost>().powerupboost = t.powerupboost;
        var spawner = holder.gameObject.AddComponent<spawnbox>();
        spawner.blueBox = BoxWarContent.CrateTemplate("BlueGate");
        spawner.greenBox = green;
        spawner.redBox = BoxWarContent.CrateTemplate("RedGate");
        spawner.spawnRate = t.spawnRate;
        spawner.blockRadius = t.blockRadius;
        spawner.blockProbeHeight = t.blockProbeHeight;
        // Each layer number becomes one bit of the mask: layer 3 would give 1 << 3 = 8. A layer
        // left out of this OR is not among those the spawner is told to consider.
        spawner.layersToConsider = (1 << GameLayers.Trigger) | (1 << GameLayers.Obstacle) | (1 << GameLayers.BikeBody) | (1 << GameLayers.Rider);
        spawner.mesh = plane;
        // The phases share one spawn plane but carry their own rates. A phase without a title gets
        // no badge, and a null sprite is also what tells Update to leave the label's colour alone.
        foreach (var s in t.sessions)
            spawner.sessions.Add(new Session
            {
                spawnPlane = plane, spawnRate = s.spawnRate, from = s.from, to = s.to,
                blueBoxRate = s.blue, greenBoxRate = s.green, redBoxRate = s.red,
                popUpSprite = s.title.Length > 0 ? BoxWarIcons.Badge(s.colour) : null, popUpTitle = s.title,
            });

        foreach (var xz in t.clearers)
        {
            // An entry is a ground position as x and z: [12, -30] puts a clearer at (12, 0, -30).
            // Shorter entries are skipped, and numbers past the second are ignored.
            if (xz.Length < 2) continue;
            var c = BoxWarContent.Clearer(arena, new Vector3(xz[0], 0, xz[1]));
            var d = c.AddComponent<BoxDestroyer>();
            d.destructionRadius = t.destructionRadius;
            // BoxDestroyer calls this for each red box before destroying it, so the position is
            // still there to read for the two bursts.
            d.blasted = at => { BoxWarContent.Burst(at.position, BoxWarContent.ColourOf("RedGate"), sparks: true); BoxWarContent.Burst(at.position, BoxWarContent.ColourOf("RedGate"), sparks: false, 8); };
        }

        // Sits on the same object as the spawner. The manager has to be assigned before BuildHud
        // runs, because BuildHud returns at once without it.
        var armed = holder.gameObject.AddComponent<BoxWarArena>();
        armed.gsm = gsm;
        armed.spawner = spawner;
        armed.BuildHud(t);
        return armed;
    }

    /// <summary>What a headless run reports about the arena: time survived, boxes spawned, the phase reached and the crates ridden.</summary>
    public static void AddFigures(Dictionary<string, object> figures, GameSceneManager gsm)
    {
        var armed = GameObject.FindObjectOfType<BoxWarArena>();
        // On a track that was never armed the report gains no arena entries at all, rather than
        // zeros.
        if (armed?.spawner == null) return;
        figures["survivedS"] = gsm.timer?.playerPlayTime ?? 0;
        figures["timeLeftS"] = gsm.timer?.timeLeft ?? 0;
        figures["boxesSpawned"] = armed.spawner.noBoxSpawned;
        // No current phase is reported as a blank name.
        figures["phase"] = armed.spawner.currentSession?.popUpTitle ?? "";
        figures["blueTaken"] = armed.blueTaken;
        figures["redHit"] = armed.redHit;
        figures["bonusBoxes"] = gsm.motorcycleScript?.bonusboxcount ?? 0;
        figures["blueLeft"] = GameSceneManager.curNoBlueBox;
        figures["won"] = gsm.BoxWarWon;
    }

    /// <summary>Crates ridden through in this run.</summary>
    public int blueTaken, redHit;

    public override void Start()
    {
        // The bike is built with the track; from here on it answers the crates.
        var bike = gsm?.motorcycleScript;
        // Without a bike the callbacks are not set, and blueTaken and redHit stay at 0.
        if (bike == null) return;
        // One ride through a blue box moves two counts: the boxes still in the arena go down and
        // the run's own tally goes up.
        bike.blueBoxTaken = () => { GameSceneManager.curNoBlueBox--; blueTaken++; };
        // Only a "shatterBox" effect on a box tagged "RedGate" counts as a red hit. The effect is
        // then passed on whatever its name, since this handler is what draws it; dropping that
        // call would leave the count but lose the picture.
        bike.SpawnEffect = (name, box) => { if (name == "shatterBox" && box.gameObject.CompareTag("RedGate")) redHit++; Content.BikeEffects.BoxEffect(name, box); };
    }

    public override void Update()
    {
        if (gsm == null) return;
        // The pattern is false for a missing window as well as a hidden one, so the read-outs keep
        // running in both cases.
        if (gsm.gameOverWindow is { activeSelf: true })
        {
            // Runs on every frame while the results are up, but switches off only pieces that are
            // still active.
            foreach (var p in hudPieces) if (p.activeSelf) p.SetActive(false);
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        // The assignment inside the expression records the new count while writing it, so the text
        // is rebuilt only when the number changes.
        if (blueText != null && shownBlue != GameSceneManager.curNoBlueBox)
            blueText.text = (shownBlue = GameSceneManager.curNoBlueBox).ToString(inv);
        int bonus = gsm.motorcycleScript?.bonusboxcount ?? 0;
        if (bonusText != null && shownBonus != bonus) bonusText.text = (shownBonus = bonus).ToString(inv);
        var phase = spawner?.currentSession;
        if (phaseText != null && phase != shownPhase)
        {
            // Remembered even when the phase is null, so the label is blanked once when a phase
            // ends and then left alone.
            shownPhase = phase;
            phaseText.text = phase?.popUpTitle ?? "";
            // A phase without a badge keeps the colour of the phase before it.
            if (phase?.popUpSprite != null) phaseText.color = Tint(phase);
        }
    }

    /// <summary>
    /// Takes the label colour from the badge's name and lifts each channel into 0.55 to 1, so a
    /// dark badge still gives readable text: a channel of 0 becomes 0.55 and one of 0.2 becomes
    /// 0.64. The caller must have checked that the sprite is not null.
    /// </summary>
    static Color Tint(Session s)
    {
        // Badge names its sprites "Badge" plus the colour, so cutting five characters turns
        // "Badge3060FF" into "3060FF". Renaming the sprites there would break this.
        var c = s.popUpSprite!.name.Length > 5 ? BoxWarIcons.Parse(s.popUpSprite.name[5..]) : Color.white;
        return new Color(0.55f + 0.45f * c.r, 0.55f + 0.45f * c.g, 0.55f + 0.45f * c.b, 1f);
    }

    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.66f);
    static readonly Color Dim = new(0.72f, 0.76f, 0.84f, 1f);

    static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 wh)
    {
        var l = UIFactory.Text(parent, name, text, size, align);
        l.rectTransform.Place(anchor, pos, wh);
        return l;
    }

    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.Image(parent, name, Glass, 12);
        img.outlineColor = new Color(1, 1, 1, 0.12f); img.outlineWidth = 1;
        img.rectTransform.Place(anchor, pos, size);
        return img;
    }

    /// <summary>The arena's read-outs and pop-ups on the race HUD, the results window's diamond and, for the menu's run,
    /// the start window's rules.</summary>
    void BuildHud(BoxWarTuning t)
    {
        // Without a race HUD the crates and pick-ups still work; there are just no read-outs,
        // pop-ups or rules.
        var root = GameObject.Find("RaceHud")?.transform;
        if (root == null || gsm == null) return;
        var timer = gsm.timer;

        // The clock matters most here: time left and time survived side by side under the score, the +5 / -10 beside them.
        if (root.Find("TimerPanel")?.gameObject.GetComponent<RectTransform>() is { } clock) clock.Place(new(0.5f, 0f), new(-88, 112), new(172, 76));
        if (timer?.dropDownText != null)
        {
            timer.dropDownText.rectTransform.Place(new(0.5f, 0f), new(226, 124), new(110, 50));
            timer.dropDownText.alignment = TextAnchor.MiddleLeft;
            timer.dropDownText.fontSize = 40;
        }
        var survived = Box(root, "SurvivedPanel", new(0.5f, 0f), new(88, 112), new(172, 76));
        var survLabel = Label(survived.transform, "PlayTimeText", "SURVIVED", 16, TextAnchor.UpperRight, new(1f, 0f), new(-16, 8), new(150, 22));
        survLabel.color = Dim;
        var survValue = Label(survived.transform, "PlayTimeValue", "00:00", 38, TextAnchor.MiddleRight, new(1f, 0f), new(-16, 28), new(150, 44));
        survValue.fontStyle = FontStyle.Bold;
        survValue.color = new Color(0.55f, 1f, 0.65f, 1f);
        // The timer receives these as game objects; this class never writes the survived time
        // itself.
        if (timer != null) { timer.playtimetext = survLabel.gameObject; timer.playtimevalue = survValue.gameObject; }
        hudPieces.Add(survived.gameObject);

        // The phase and the crates in play, top left where a lap race shows its laps.
        var panel = Box(root, "ArenaPanel", new(0f, 0f), new(20, 70), new(230, 120));
        phaseText = Label(panel.transform, "Phase", "", 20, TextAnchor.MiddleLeft, new(0f, 0f), new(16, 8), new(200, 26));
        phaseText.fontStyle = FontStyle.Bold;
        // Builds one line of the panel at height y and hands back its number label for Update to
        // write. The dot is 16 high and starts 7 below y, which centres it on the 30-high row (7 +
        // 8 = 15).
        void Row(string name, string caption, Color dot, float y, out Text value)
        {
            var d = UIFactory.Image(panel.transform, name + "Dot", dot, 4);
            d.rectTransform.Place(new(0f, 0f), new(18, y + 7), new(16, 16));
            Label(panel.transform, name + "Label", caption, 17, TextAnchor.MiddleLeft, new(0f, 0f), new(44, y), new(130, 30)).color = Dim;
            value = Label(panel.transform, name, "0", 24, TextAnchor.MiddleRight, new(0f, 0f), new(160, y), new(54, 30));
            value.fontStyle = FontStyle.Bold;
        }
        Row("BlueBoxes", "BLUE  +5s", BoxWarContent.ColourOf("BlueGate"), 42, out var blue);
        Row("BonusBoxes", "BONUS", BoxWarContent.ColourOf("NormalGate"), 78, out var bonus);
        blueText = blue; bonusText = bonus;
        hudPieces.Add(panel.gameObject);

        // Pop-ups: the phase banner and medal pop-ups, and the diamond drop.
        var container = UIFactory.Element(root, PopUpHandler.ObjectName);
        container.Stretch();
        var handler = container.gameObject.AddComponent<PopUpHandler>();
        handler.timerscript = timer;
        handler.medalTable = t.medals;
        handler.diamondEverySeconds = t.diamondEverySeconds;
        handler.Bronzepopupimage = Content.Race.ResultIcons.Medals[0];
        handler.Silverpoppopimage = Content.Race.ResultIcons.Medals[1];
        handler.Goldpopupimage = Content.Race.ResultIcons.Medals[2];
        var banner = UIFactory.Element(container.transform, "SessionPopUp");
        banner.Place(new(0.5f, 0f), new(0, 190), new(460, 190));
        var back = UIFactory.Image(banner.transform, "Back", new Color(0.03f, 0.04f, 0.07f, 0.72f), 18);
        back.rectTransform.Place(new(0.5f, 0f), new(0, 40), new(460, 150));
        var img = UIFactory.Image(banner.transform, "Picture", Color.white);
        img.rectTransform.Place(new(0.5f, 0f), new(0, 0), new(110, 110));
        img.preserveAspect = true;
        var title = Label(banner.transform, "Title", "", 40, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 118), new(440, 56));
        title.fontStyle = FontStyle.Bold;
        handler.sessionPopUpImg = img;
        handler.sessionPopUpText = title;
        // The animator gets its element and timing before it is attached, and the cast restores
        // the type for the handler. Both animators sit on the container, each moving its own
        // element.
        handler.myAnim = (PopUpAnimator)container.gameObject.AddComponent(new PopUpAnimator { element = banner, seconds = t.popUpSeconds, drop = 24 });
        var drop = UIFactory.Element(container.transform, "DiamondDrop");
        drop.Place(new(0.5f, 0f), new(0, 200), new(300, 170));
        var gem = UIFactory.Image(drop.transform, "Diamond", Color.white);
        gem.rectTransform.Place(new(0.5f, 0f), new(0, 0), new(110, 110));
        gem.sprite = BoxWarIcons.Diamond; gem.preserveAspect = true;
        var gemText = Label(drop.transform, "Words", "+1 DIAMOND", 30, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 116), new(300, 44));
        gemText.color = new Color(0.6f, 0.95f, 1f, 1f); gemText.fontStyle = FontStyle.Bold;
        handler.dropshow = (PopUpAnimator)container.gameObject.AddComponent(new PopUpAnimator { element = drop, seconds = t.popUpSeconds, drop = 120 });
        // One entry covers the banner and the diamond drop, as both are children of the container.
        hudPieces.Add(container.gameObject);

        // The results window: the diamond of a paid survival where a race shows its medal, and words for a run.
        var window = gsm.gameOverWindow?.transform;
        if (window?.Find("Window") is { } w)
        {
            var medal = UIFactory.Image(w, "DiamondMedal", Color.white);
            medal.rectTransform.Place(new(0f, 0f), new(36, 30), new(112, 112));
            medal.sprite = BoxWarIcons.Diamond; medal.preserveAspect = true;
            // Hidden until BoxWarScoreUpdate gets a successful reply and switches it on through
            // gsm.diamondmedal.
            medal.gameObject.SetActive(false);
            gsm.diamondmedal = medal.gameObject;
        }
        // Other modes that use the arena keep their own window texts; what follows is for the
        // menu's run.
        if (GameManager.gameMode != GameModes.BoxWar) return;
        if (window?.Find("Win")?.gameObject.GetComponent<Text>() is { } win) win.text = "YOU SURVIVED";
        if (window?.Find("Lost")?.gameObject.GetComponent<Text>() is { } lost) lost.text = "RUN OVER";
        StartWindowRules(t);
    }

    /// <summary>The menu's run has no medals to show before the start: the start window tells the rules instead.</summary>
    void StartWindowRules(BoxWarTuning t)
    {
        var w = gsm?.GameStartWindow?.transform.Find("Window");
        if (w == null) return;
        // Down a little, clear of the clock under the score.
        if (w.gameObject.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition += new Vector2(0, 40);
        // Has to run before the labels below are added: they become children of the same window,
        // and names such as "Goal" are not on the list of those kept.
        foreach (var child in w.Children.ToArray())
            if (child.name is not ("Title" or "StartButton" or "LevelInfo")) child.gameObject.SetActive(false);
        if (w.Find("Title")?.gameObject.GetComponent<Text>() is { } head) head.text = "CRASH WARS";
        var goal = Label(w, "Goal", "SURVIVE " + RaceClock.MinSec(t.winSeconds) + " TO WIN", 24, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 74), new(520, 32));
        goal.fontStyle = FontStyle.Bold;
        // The tag picks the dot's colour, and a blank tag marks the orb, which has no crate
        // colour. The seconds in the words are literal text, unlike the goal line, which takes its
        // time from the tuning.
        var rows = new (string tag, string words)[]
        {
            ("BlueGate", "BLUE BOX   +5 seconds"),
            ("RedGate", "RED BOX   -10 seconds"),
            ("NormalGate", "GREEN BOX   bonus and boost"),
            ("", "ORANGE ORB   clears red boxes nearby"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows start at 124, 168, 212 and 256; the last is 34 high and ends at 290, just clear
            // of the clock line at 300.
            float y = 124 + i * 44;
            var dot = UIFactory.Image(w, "RuleDot" + i, rows[i].tag.Length > 0 ? BoxWarContent.ColourOf(rows[i].tag) : new Color(1f, 0.55f, 0.12f, 1f), rows[i].tag.Length > 0 ? 5 : 13);
            dot.rectTransform.Place(new(0f, 0f), new(70, y + 4), new(26, 26));
            Label(w, "Rule" + i, rows[i].words, 22, TextAnchor.MiddleLeft, new(0f, 0f), new(114, y), new(400, 34));
        }
        var start = Label(w, "Clock", "Clock starts at " + GameManager.totalTime.ToString(CultureInfo.InvariantCulture) + " s", 18, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 300), new(520, 26));
        start.color = Dim;
    }
}
