/*
 * Builds a self-running riding demo for a chosen camera view. The scene entry points pass a view
 * index to one builder, which swaps in a fresh preference store, spawns track and bike, aims the
 * cameras and adds the score read-outs. From then on a pilot behaviour drives the bike frame by
 * frame, writing key presses into a scripted input that the engine's input system uses as its
 * source. Score values reach the screen through small text adapters handed to the score manager.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Cameras;

/// <summary>Show scenes of the chase cameras: a bike on the practice yard speeds up and throws itself into two linked
/// slides, seen through one of the three camera views, with the drift score on screen. They ride with
/// options of their own, so the player's stored options are left alone.</summary>
public static class DriftViewScenes
{
    /// <summary>The yard is wide and open: room for a long slide.</summary>
    const int TrackId = 0;

    [GameScene("drift-view-0")] public static void View0(Scene scene) => Build(0);
    [GameScene("drift-view-1")] public static void View1(Scene scene) => Build(1);
    [GameScene("drift-view-2")] public static void View2(Scene scene) => Build(2);

    /// <summary>
    /// Constant race flags for the score manager: the race counts as started from the first frame
    /// and is never over, so no countdown or finish has to be run here.
    /// </summary>
    sealed class Started : IRaceFlags
    {
        public bool RaceStarted => true;
        public bool GameOver => false;
        public int GameMode => 1;
    }

    /// <summary>Holds the throttle until 60 km/h, then throws the bike right, catches it, and throws it left:
    /// two slides linked by a direction switch.</summary>
    sealed class DriftPilot : Behaviour
    {
        public MotorcycleScript? bike;
        /// <summary>
        /// Build hands this same object to the input system as its source, so a press made here
        /// acts as the player's; replacing the instance later would cut the pilot off from the
        /// bike.
        /// </summary>
        public ScriptedInput keys = new();
        float slideStart = -1f;

        /// <summary>
        /// Each time is the end of a step in seconds since the slide began, not its length, so
        /// entries must stay in ascending order. At t = 1.0 the 0.9 entry is past and the 1.3 entry
        /// matches, leaving only the throttle held.
        /// </summary>
        static readonly (float until, KeyCode[] keys)[] Script =
        {
            (0.9f, new[] { KeyCode.W, KeyCode.D }),
            (1.3f, new[] { KeyCode.W }),
            (2.3f, new[] { KeyCode.W, KeyCode.A }),
            (2.8f, new[] { KeyCode.W }),
            (3.8f, new[] { KeyCode.W, KeyCode.D }),
        };

        public override void Update()
        {
            if (bike == null) return;
            // A negative start marks the run-up. The time is taken once, so dropping below 60
            // again during a slide doesn't restart the script.
            if (slideStart < 0f && bike.Speed >= 60f) slideStart = Time.time;
            // Keys are rebuilt from nothing each frame; otherwise D from one step would still be
            // down when A is pressed in a later one.
            keys.ReleaseAll();
            if (slideStart < 0f) { keys.Press(KeyCode.W); return; }
            float t = Time.time - slideStart;
            foreach (var (until, held) in Script)
                if (t < until) { keys.Press(held); return; }
            // Reached from 3.8 seconds on: the script does not loop, and the bike rides on under
            // throttle alone.
            keys.Press(KeyCode.W);
        }
    }

    static void Build(int view)
    {
        var rt = Runtime.Current;
        Shell.GameLayers.Register();
        // The store must be replaced before the two writes below, or they would land in the
        // player's own options.
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(Shell.PreferenceKeys.CameraType, view);
        Prefs.SetInt(Shell.PreferenceKeys.IsTutorialOver, 1);
        var pilot = new GameObject("Pilot").AddComponent<DriftPilot>();
        InputSystem.For(rt).Source = pilot.keys;
        RideDevice.Current = EngineRideDevice.Instance;

        var track = TrackBuilder.Instantiate(TrackId);
        var spawn = track.transform.Find("Spawn")!;
        var kit = RideSim.KitFactory(rt);
        var bike = BikeTemplate.Build(kit, spawn.position + new Vector3(0, 0.35f, 0), spawn.rotation);
        BikeModel.Dress(bike, new Color(0.80f, 0.05f, 0.04f));
        pilot.bike = bike;

        var cams = RaceCameras.Create();
        cams.Follow(bike);
        bike.currentCam = cams.FreeRig;
        // The cast matters: the public field of the same name may still be null, while the
        // interface getter looks the target up and falls back to the bike's transform.
        var aim = ((IChasedBike)bike).camAT;
        var offset = cams.Riding.followOffset;
        // A positive Z offset is distance behind the target and Y is height along world up, so an
        // offset of (0, 2, 5) starts the camera 5 behind and 2 above.
        cams.MainCamera.transform.position = aim.position - aim.forward * offset.Z + Vector3.UnitY * offset.Y;
        cams.MainCamera.transform.LookAt(aim.position);

        var sm = ScoreManagerScript.Create(bike, new Started());
        bike.SMScript = sm;
        ScoreHud(sm, view);
    }

    static void ScoreHud(ScoreManagerScript sm, int view)
    {
        var canvas = UIFactory.Canvas("HUD");
        var c = canvas.transform;
        var card = UIFactory.Panel(c, "ScoreCard");
        card.rectTransform.Place(new Vector2(0f, 0f), new Vector2(24, 20), new Vector2(270, 104));
        var caption = UIFactory.Text(card.transform, "Caption", "SCORE", 18);
        caption.color = UITheme.Default.textDim;
        caption.rectTransform.Place(new Vector2(0f, 0f), new Vector2(18, 10), new Vector2(200, 26));
        var score = UIFactory.Text(card.transform, "Score", "0", 46);
        score.fontStyle = FontStyle.Bold;
        score.rectTransform.Place(new Vector2(0f, 0f), new Vector2(18, 38), new Vector2(240, 56));

        var box = UIFactory.Element(c, "ComboBox");
        box.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(360, 120));
        var pot = UIFactory.Text(box.transform, "Pot", "", 52, TextAnchor.MiddleCenter);
        pot.fontStyle = FontStyle.Bold;
        pot.color = new Color(1f, 0.85f, 0.2f);
        pot.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(360, 64));
        var combo = UIFactory.Text(box.transform, "Combo", "", 30, TextAnchor.MiddleCenter);
        combo.fontStyle = FontStyle.Bold;
        combo.color = UITheme.Default.accent;
        combo.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(200, 40));

        var best = UIFactory.Text(c, "BestDrift", "", 18, TextAnchor.MiddleRight);
        best.color = UITheme.Default.textDim;
        best.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-24, 24), new Vector2(300, 28));
        // The index counts from zero but the label from one: view 2 reads "CAM 3".
        var viewName = UIFactory.Text(c, "View", "CAM " + (view + 1).ToString(CultureInfo.InvariantCulture), 18, TextAnchor.MiddleRight);
        viewName.color = UITheme.Default.textDim;
        viewName.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-24, 54), new Vector2(300, 28));

        sm.scoreText = new HudText(score);
        sm.scoreToBeAddedText = new PrefixedText(pot, "+", hideZero: true);
        sm.comboText = new PrefixedText(combo, "x", hideZero: false);
        sm.bestDriftText = new PrefixedText(best, "BEST DRIFT ", hideZero: false);
    }

    /// <summary>A read-out with a prefix ("x3", "+240"); zero can hide it.</summary>
    sealed class PrefixedText(Text label, string prefix, bool hideZero) : IHudText
    {
        /// <summary>
        /// Kept apart from the label so that reading the text back gives the bare value: after
        /// setting "240" the label shows "+240" and the getter returns "240".
        /// </summary>
        string raw = "";
        public string text
        {
            get => raw;
            // Only the exact string "0" is hidden; with hiding off, a zero combo shows as "x0".
            set { raw = value; label.text = hideZero && value == "0" ? "" : prefix + value; }
        }
    }
}
