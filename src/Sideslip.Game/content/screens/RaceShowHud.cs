using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content.Race;

/// <summary>The race read-outs of the show: the speed-corner read-out (how close the rear wheel passes the corner's
/// apex marker, with a glowing spot on that point) and the final-stretch banner of the last lap.</summary>
public static class RaceShowHud
{
    public sealed class Parts
    {
        public GameObject speedCorner = null!, finalStretch = null!;
        public Text speedCornerValue = null!;
        public Transform detecter = null!;
    }

    public static Parts Build()
    {
        var canvas = UIFactory.Canvas("RaceShowHud", 21);
        var root = canvas.transform;
        var p = new Parts();

        var box = UIFactory.Image(root, "SpeedCorner", new Color(0.05f, 0.07f, 0.11f, 0.72f), 12);
        box.outlineColor = new Color(1f, 0.55f, 0.15f, 0.6f); box.outlineWidth = 2;
        box.rectTransform.Place(new(0.5f, 0f), new(0, 200), new(300, 78));
        var label = UIFactory.Text(box.transform, "Label", "SPEED CORNER", 16, TextAnchor.UpperCenter);
        label.rectTransform.Place(new(0.5f, 0f), new(0, 6), new(280, 22));
        label.color = ScreenKit.Accent;
        p.speedCornerValue = UIFactory.Text(box.transform, "Distance", "", 34, TextAnchor.MiddleCenter);
        p.speedCornerValue.rectTransform.Place(new(0.5f, 0f), new(0, 28), new(280, 44));
        p.speedCornerValue.fontStyle = FontStyle.Bold;
        box.gameObject.AddComponent<SpeedCornerReadout>().value = p.speedCornerValue;
        p.speedCorner = box.gameObject;

        var banner = UIFactory.Image(root, "FinalStretch", new Color(0.05f, 0.05f, 0.06f, 0.7f), 10);
        banner.rectTransform.Place(new(0.5f, 0f), new(0, 116), new(420, 64));
        var t = UIFactory.Text(banner.transform, "Text", "FINAL STRETCH", 34, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        t.fontStyle = FontStyle.Bold; t.color = new Color(1f, 0.84f, 0.3f, 1f);
        banner.gameObject.AddComponent<Pulse>().graphic = t;
        banner.gameObject.SetActive(false);
        p.finalStretch = banner.gameObject;

        // The spot on the road where the rear wheel came closest to the apex marker.
        var spot = new GameObject("SpeedCornerSpot");
        var disc = ModelKit.Node(spot.transform, "Disc");
        disc.transform.localRotation = MathX.Euler(0, 0, 90);     // the disc's axis is x: stand it up, then it lies flat
        ContentLooks.Draw(disc, Shapes.Disc(0.35f, 0.04f, 24, MeshGrid.Hex("FF8A1E")), ContentLooks.Surface("glow"), shadows: false);
        spot.SetActive(false);
        p.detecter = spot.transform;
        box.gameObject.GetComponent<SpeedCornerReadout>()!.spot = spot;
        box.gameObject.SetActive(true);
        return p;
    }

    /// <summary>The player's bike writes its speed-corner distance and moves the spot.</summary>
    public static void Wire(Parts p, MotorcycleScript bike)
    {
        bike.speedCornerDistance = new HudText(p.speedCornerValue);
        bike.detecter = p.detecter;
    }
}

/// <summary>Shows the speed-corner read-out while the bike keeps writing it, and fades it a moment after.</summary>
public sealed class SpeedCornerReadout : Behaviour
{
    public Text? value;
    public GameObject? spot;
    /// <summary>Real seconds the read-out stays after the last reading.</summary>
    public float holdSeconds = 1.2f;
    string last = "";
    float lastChange = -100f;

    public override void Update()
    {
        if (value == null) return;
        if (value.text != last) { last = value.text; lastChange = Time.unscaledTime; }
        bool on = last.Length > 0 && Time.unscaledTime - lastChange < holdSeconds;
        var img = gameObject.GetComponent<Image>();
        if (img != null) img.enabled = on;
        foreach (var c in transform.Children) c.gameObject.SetActive(on);
        spot?.SetActive(on);
        if (on && !value.text.EndsWith(" m", StringComparison.Ordinal)) { value.text += " m"; last = value.text; }
    }
}
