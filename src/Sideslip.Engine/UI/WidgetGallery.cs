/*
 * Builds a sample race interface out of UIFactory widgets and hands back references to the ones a
 * scene may want to drive. Build lays out the HUD, calls either SettingsWindow or OverlaySettings,
 * then adds the bike list, a toast and the loading overlay under the same canvas root. One Parts
 * object is passed along and filled on the way, so it is complete only when Build returns.
 * Positions are fixed numbers that fit together by hand, so resizing a box can mean moving its
 * neighbours. Apart from the slider value texts, nothing here updates the sample contents.
 */
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Every widget in the built-in look on one canvas: a race HUD (score, combo, boost bar, speed ring, lap
/// clock, touch controls) and a settings window (toggles, sliders, drop-down, text and password fields, a scroll
/// list, buttons). Used by showcase scenes and to check the look in screenshots.</summary>
public static class WidgetGallery
{
    /// <summary>What the gallery made, for scenes that want to drive it.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The null! initialisers only quiet the nullable check. Build and the settings method it
        /// calls assign the fields, so a Parts created elsewhere holds nulls.
        /// </summary>
        public Canvas canvas = null!;
        public Text score = null!, combo = null!, speed = null!, clock = null!;
        /// <summary>
        /// Both are Filled images, so drive them through fillAmount. The background ring behind
        /// speedRing ends at 0.75, which makes 0.75 its full scale.
        /// </summary>
        public Image boostBar = null!, speedRing = null!;
        public Slider music = null!, sensitivity = null!;
        public Toggle sound = null!, vibration = null!;
        public Dropdown quality = null!;
        public InputField playerName = null!, password = null!;
        public ScrollRect bikes = null!;
        public Button apply = null!, back = null!, pause = null!;
        /// <summary>
        /// In the window layout this object holds all the settings widgets. In the overlay it is
        /// the bottom bar alone, so hiding it leaves the profile strip with the name, password,
        /// Back and Apply.
        /// </summary>
        public GameObject settings = null!;
        public LoadingOverlay loading = null!;
    }

    /// <summary>Builds the gallery. With overlay on, the settings sit in a side panel and a bottom strip so a 3D
    /// scene stays visible in the middle (the showcase scene); otherwise they form one centred window.</summary>
    public static Parts Build(Canvas? canvas = null, bool overlay = false)
    {
        var t = UITheme.Default;
        // A canvas passed in is added to, not cleared, so building twice on the same one gives two
        // sets of widgets.
        var p = new Parts { canvas = canvas ?? UIFactory.Canvas("Gallery") };
        var root = p.canvas.transform;
        // over a 3D scene the HUD leaves a band of sky clear at the top
        float top = overlay ? 68 : 24;

        // ---- HUD: score box, top left ----
        var scoreBox = UIFactory.Panel(root, "ScoreBox");
        // The arguments are anchor, offset and size. Anchor (0, 0) is the top left and (1, 1) the
        // bottom right, with y growing downwards, so boxes anchored right or bottom use negative
        // offsets to move inwards.
        scoreBox.rectTransform.Place(new(0, 0), new(24, top), new(300, 112));
        var cap = UIFactory.Text(scoreBox.transform, "Caption", "DRIFT SCORE", 16);
        cap.color = t.textDim; cap.fontStyle = FontStyle.Bold;
        cap.rectTransform.Place(new(0, 0), new(18, 12), new(260, 22));
        p.score = UIFactory.Text(scoreBox.transform, "Score", "128,450", 44);
        p.score.fontStyle = FontStyle.Bold;
        p.score.rectTransform.Place(new(0, 0), new(16, 32), new(280, 52));
        p.combo = UIFactory.Text(scoreBox.transform, "Combo", "combo <color=cyan>x4</color>  +2,300", 18);
        p.combo.rectTransform.Place(new(0, 0), new(18, 82), new(270, 24));

        // boost tank under it
        var boost = UIFactory.Panel(root, "BoostBox");
        // The 122 is the score box's height of 112 plus a gap of 10, so this line must follow if
        // that box changes height.
        boost.rectTransform.Place(new(0, 0), new(24, top + 122), new(300, 44));
        var bl = UIFactory.Text(boost.transform, "Label", "BOOST", 15);
        bl.fontStyle = FontStyle.Bold; bl.color = t.textDim;
        bl.rectTransform.Place(new(0, 0.5f), new(14, 0), new(70, 24));
        var track = UIFactory.Image(boost.transform, "Track", new Color(1, 1, 1, 0.08f), 6);
        track.rectTransform.Place(new(0, 0.5f), new(84, 0), new(200, 14));
        p.boostBar = UIFactory.Image(track.transform, "Fill", new Color(1f, 0.55f, 0.1f), 6);
        // The fill covers the whole track and the level comes from fillAmount alone, so the
        // rectangle need not be resized as boost changes.
        p.boostBar.rectTransform.Stretch();
        p.boostBar.type = ImageType.Filled; p.boostBar.fillAmount = 0.68f;

        // ---- lap clock and pause, top right ----
        var lap = UIFactory.Panel(root, "LapBox");
        // The 92 is the 24 margin, the pause button's width of 56 and a gap of 12.
        lap.rectTransform.Place(new(1, 0), new(-92, top), new(230, 64));
        p.clock = UIFactory.Text(lap.transform, "Clock", "LAP 2/3   01:24.6", 20, TextAnchor.MiddleCenter);
        p.clock.fontStyle = FontStyle.Bold;
        p.clock.rectTransform.Stretch();
        p.pause = UIFactory.Button(root, "Pause", "II");
        p.pause.rectTransform.Place(new(1, 0), new(-24, top), new(56, 64));

        // ---- speed ring, bottom right ----
        var gauge = UIFactory.Panel(root, "Speedo");
        // A radius of half the 160 side turns the square panel into a disc.
        gauge.cornerRadius = 80;
        gauge.rectTransform.Place(new(1, 1), new(-24, -24), new(160, 160));
        var ringBack = UIFactory.Image(gauge.transform, "RingBack", new Color(1, 1, 1, 0.1f));
        // A fill of 0.75 makes a 270 degree arc, leaving a quarter of the circle open.
        ringBack.type = ImageType.Filled; ringBack.fillMethod = FillMethod.Radial360; ringBack.ringThickness = 10; ringBack.fillAmount = 0.75f;
        ringBack.fillOrigin = 0; ringBack.radialOffset = 45;
        ringBack.rectTransform.Stretch(12, 12, 12, 12);
        p.speedRing = UIFactory.Image(gauge.transform, "Ring", t.accent);
        p.speedRing.type = ImageType.Filled; p.speedRing.fillMethod = FillMethod.Radial360; p.speedRing.ringThickness = 10;
        // The origin, offset, thickness and insets must equal those of the back ring, or the two
        // arcs drift apart. A fill of 0.52 against the full 0.75 shows about 69% of the scale.
        p.speedRing.fillAmount = 0.52f; p.speedRing.fillOrigin = 0; p.speedRing.radialOffset = 45;
        p.speedRing.rectTransform.Stretch(12, 12, 12, 12);
        p.speed = UIFactory.Text(gauge.transform, "Speed", "142", 40, TextAnchor.MiddleCenter);
        p.speed.fontStyle = FontStyle.Bold;
        p.speed.rectTransform.Place(new(0.5f, 0.5f), new(0, -8), new(120, 48));
        var unit = UIFactory.Text(gauge.transform, "Unit", "km/h", 16, TextAnchor.MiddleCenter);
        unit.color = t.textDim;
        unit.rectTransform.Place(new(0.5f, 0.5f), new(0, 26), new(100, 22));

        // ---- touch controls, bottom left ----
        Control(root, "Left", "\u25C0", new(24, -24));
        // The 140 is the left button's offset of 24, its width of 100 and a gap of 16.
        Control(root, "Right", "\u25B6", new(140, -24));

        // Just one of the two runs, and each must assign the same ten fields of Parts, so a widget
        // added to one layout needs its counterpart in the other.
        if (overlay) OverlaySettings(p, root);
        else SettingsWindow(p, root);

        // ---- bike list: a column on the left, or a row of cards over the road in the overlay ----
        p.bikes = UIFactory.ScrollList(root, "Bikes");
        // This is the rectangle of the list's frame. The rows go under content instead, so moving
        // the frame carries them along.
        var listRect = p.bikes.gameObject.GetComponent<RectTransform>()!;
        // In the overlay, 142 is 10 below the lap box, which ends at 68 + 64 = 132. In the window
        // layout, 210 is 20 below the boost box, which ends at 24 + 122 + 44 = 190.
        if (overlay) listRect.Place(new(1, 0), new(-24, 142), new(300, 104));
        else listRect.Place(new(0, 0), new(24, 210), new(300, 300));
        string[] names = { "Street 250", "Canyon 400", "Apex R6", "Shadow 900", "Vortex 1000", "Titan GT", "Raptor X" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = UIFactory.Button(p.bikes.content!.transform, "Bike" + i, "");
            // Rows get a preferred height, not a Place call, because the list's layout positions
            // them. Seven rows of 56 need at least 392 in a frame of 300, so there is something to
            // scroll.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = overlay ? 42 : 56;
            var img = row.gameObject.GetComponent<Image>()!;
            // The third row is outlined to show the look of a chosen bike; pressing another row
            // does not move the outline.
            if (i == 2) { img.outlineColor = t.accent; img.outlineWidth = 2; }
            // Fetched before the price text is added, while the button's own caption is the text
            // to be found under the row.
            var label = row.gameObject.GetComponentInChildren<Text>()!;
            label.text = names[i];
            label.alignment = TextAnchor.MiddleLeft;
            if (overlay) label.fontSize = 19;
            // The left inset clears the swatch: 12 + 38 + 12 = 62, or 12 + 28 + 12 = 52 in the
            // overlay. The 80 on the right leaves room for the price.
            label.rectTransform.Stretch(overlay ? 52 : 62, 0, 80, 0);
            // The divisor 6 is the last index of the seven names, so the swatches run from orange
            // at 0 to the full accent at 1. Change it along with the list's length.
            var icon = UIFactory.Image(row.transform, "Swatch", Color.Lerp(new Color(1, 0.35f, 0.2f), t.accent, i / 6f), 8);
            icon.rectTransform.Place(new(0, 0.5f), new(12, 0), overlay ? new(28, 28) : new(38, 38));
            // Keeps the swatch out of pointer hits, so a press on it reaches the row's button.
            icon.raycastTarget = false;
            // The first three rows read as owned. The others cost 2500 times their one-based
            // position, so index 3 gives 10,000 and index 6 gives 17,500, with separators from the
            // current culture.
            var price = UIFactory.Text(row.transform, "Price", i < 3 ? "<color=#7CFC9A>OWNED</color>" : $"{(i + 1) * 2500:N0}", 16, TextAnchor.MiddleRight);
            price.rectTransform.Stretch(0, 0, 14, 0);
        }

        // toast
        var toast = UIFactory.Panel(root, "Toast");
        // The toast is visible from the start and has no field in Parts, so a scene that wants to
        // hide it must look it up by name.
        toast.color = new Color(0.85f, 0.2f, 0.25f, 0.88f);
        if (overlay) toast.rectTransform.Place(new(0, 0), new(24, 246), new(300, 44));   // under the boost bar, clear of the view's middle
        else toast.rectTransform.Place(new(0.5f, 0), new(0, top), new(320, 48));
        var tt = UIFactory.Text(toast.transform, "Text", "Not enough coins", 20, TextAnchor.MiddleCenter);
        tt.fontStyle = FontStyle.Bold;
        tt.rectTransform.Stretch();

        // Added last, which places it after the other widgets among the root's children.
        p.loading = UIFactory.LoadingOverlay(root);
        return p;
    }

    /// <summary>
    /// Fills the settings fields of Parts with one centred window of 620 by 520, whose children are
    /// placed relative to the window.
    /// </summary>
    static void SettingsWindow(Parts p, Transform root)
    {
        var t = UITheme.Default;
        var win = UIFactory.Panel(root, "Settings");
        p.settings = win.gameObject;
        win.color = new Color(0.05f, 0.06f, 0.09f, 0.86f);
        win.rectTransform.Place(new(0.5f, 0.5f), new(70, 10), new(620, 520));
        var title = UIFactory.Text(win.transform, "Title", "Settings", 30);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new(0, 0), new(28, 18), new(400, 40));
        var accentLine = UIFactory.Image(win.transform, "Rule", t.accent, 2);
        accentLine.rectTransform.Place(new(0, 0), new(28, 62), new(56, 4));

        // Running top of the next row, advanced by each row's height plus spacing: 86 toggles, 142
        // music, 204 sensitivity, 266 quality, 330 text fields, 400 hint. Changing one step shifts
        // the rows below it.
        float y = 86;
        p.sound = UIFactory.Toggle(win.transform, "Sound", "Sound effects", true);
        p.sound.rectTransform.Place(new(0, 0), new(28, y), new(270, 40));
        p.vibration = UIFactory.Toggle(win.transform, "Vibration", "Vibration", false);
        p.vibration.rectTransform.Place(new(0, 0), new(320, y), new(270, 40));
        y += 56;
        // The slider keeps 0 to 1 and only the text is scaled, so 0.7 reads as 70%.
        p.music = LabelledSlider(win.transform, "Music", "Music volume", 0, 1, 0.7f, y, v => $"{v * 100:0}%");
        y += 62;
        p.sensitivity = LabelledSlider(win.transform, "Sensitivity", "Tilt sensitivity", 1, 5, 3, y, v => $"{v:0.0}");
        y += 62;
        var ql = UIFactory.Text(win.transform, "QualityLabel", "Graphics quality", 20);
        ql.rectTransform.Place(new(0, 0), new(28, y), new(220, 48));
        p.quality = UIFactory.Dropdown(win.transform, "Quality", "Low", "Medium", "High", "Ultra");
        p.quality.value = 2;
        p.quality.rectTransform.Place(new(0, 0), new(290, y), new(300, 48));
        y += 64;
        p.playerName = UIFactory.InputField(win.transform, "Name", "Rider name");
        p.playerName.text = "NightRider";
        p.playerName.rectTransform.Place(new(0, 0), new(28, y), new(270, 48));
        p.password = UIFactory.InputField(win.transform, "Password", "Password", password: true);
        p.password.text = "hunter22";
        p.password.rectTransform.Place(new(0, 0), new(320, y), new(270, 48));
        y += 70;
        var hint = UIFactory.Text(win.transform, "Hint", "Tip: hold <color=#FF9A2E>drift</color> and tap <color=cyan>boost</color> out of a corner for a speed bonus.", 17);
        hint.color = t.textDim;
        hint.rectTransform.Place(new(0, 0), new(28, y), new(560, 48));
        p.back = UIFactory.Button(win.transform, "Back", "Back");
        // Anchored to the window's bottom right, apart from the running y. The 196 is Apply's
        // offset of 28, its width of 150 and a gap of 18.
        p.back.rectTransform.Place(new(1, 1), new(-196, -22), new(150, 52));
        p.apply = UIFactory.Button(win.transform, "Apply", "Apply");
        AccentButton(p.apply);
        p.apply.rectTransform.Place(new(1, 1), new(-28, -22), new(150, 52));

    }

    /// <summary>The settings as a bar over the road below the scene's middle and the profile fields as a strip along the top.</summary>
    static void OverlaySettings(Parts p, Transform root)
    {
        var bar = UIFactory.Panel(root, "Settings");
        p.settings = bar.gameObject;
        // The bar's lower edge sits 108 above the bottom of the canvas, and its upper edge 108 +
        // 122 = 230 above it.
        bar.rectTransform.Place(new(0.5f, 1), new(0, -108), new(800, 122));
        p.sound = UIFactory.Toggle(bar.transform, "Sound", "Sound effects", true);
        p.sound.rectTransform.Place(new(0, 0), new(16, 14), new(210, 36));
        p.vibration = UIFactory.Toggle(bar.transform, "Vibration", "Vibration", false);
        p.vibration.rectTransform.Place(new(0, 0), new(236, 14), new(180, 36));
        p.quality = UIFactory.Dropdown(bar.transform, "Quality", "Graphics: Low", "Graphics: Medium", "Graphics: High", "Graphics: Ultra");
        p.quality.value = 2;
        p.quality.rectTransform.Place(new(0, 0), new(436, 10), new(348, 44));
        p.music = InlineSlider(bar.transform, "Music", "Music", 0, 1, 0.7f, 16, v => $"{v * 100:0}%");
        // The first inline row spans 16 to 380, as each is 364 wide, so starting at 404 leaves a
        // gap of 24.
        p.sensitivity = InlineSlider(bar.transform, "Sensitivity", "Tilt", 1, 5, 3, 404, v => $"{v:0.0}");

        var strip = UIFactory.Panel(root, "Profile");
        // Shares its top of 68 with the HUD boxes in the overlay. Its 600 width is used up
        // exactly: fields of 180, 180, 100 and 100 with five gaps of 8.
        strip.rectTransform.Place(new(0.5f, 0), new(0, 68), new(600, 56));
        p.playerName = UIFactory.InputField(strip.transform, "Name", "Rider name");
        p.playerName.text = "NightRider";
        p.playerName.rectTransform.Place(new(0, 0.5f), new(8, 0), new(180, 42));
        p.password = UIFactory.InputField(strip.transform, "Password", "Password", password: true);
        p.password.text = "hunter22";
        p.password.rectTransform.Place(new(0, 0.5f), new(196, 0), new(180, 42));
        p.back = UIFactory.Button(strip.transform, "Back", "Back");
        p.back.rectTransform.Place(new(0, 0.5f), new(384, 0), new(100, 42));
        p.apply = UIFactory.Button(strip.transform, "Apply", "Apply");
        AccentButton(p.apply);
        p.apply.rectTransform.Place(new(0, 0.5f), new(492, 0), new(100, 42));
    }

    /// <summary>A short label, a slider and its value on one row.</summary>
    static Slider InlineSlider(Transform parent, string name, string label, float min, float max, float value, float x, Func<float, string> fmt)
    {
        // Columns are counted from x: label at 0, slider from 62 to 300, value text from 300 to
        // 364.
        var l = UIFactory.Text(parent, name + "Label", label, 18);
        l.rectTransform.Place(new(0, 0), new(x, 70), new(64, 36));
        var s = UIFactory.Slider(parent, name, min, max, value);
        s.rectTransform.Place(new(0, 0), new(x + 62, 72), new(238, 32));
        var v = UIFactory.Text(parent, name + "Value", fmt(value), 18, TextAnchor.MiddleRight);
        v.color = UITheme.Default.accent; v.fontStyle = FontStyle.Bold;
        v.rectTransform.Place(new(0, 0), new(x + 300, 70), new(64, 36));
        // Runs only on later changes, which is why the text is first made with fmt(value).
        // SetValueWithoutNotify on the slider leaves this text as it was.
        s.onValueChanged.AddListener(x2 => v.text = fmt(x2));
        return s;
    }

    /// <summary>
    /// Marks the main action by changing the image's base colour, onto which the hover and press
    /// tints are multiplied, so those states keep working. The button must have an Image and a Text
    /// below it.
    /// </summary>
    static void AccentButton(Button b)
    {
        var img = b.gameObject.GetComponent<Image>()!;
        img.color = UITheme.Default.accent; img.outlineWidth = 0;
        var label = b.gameObject.GetComponentInChildren<Text>()!;
        label.color = new Color(0.02f, 0.06f, 0.1f);
        label.shadowColor = Color.clear;
    }

    /// <summary>
    /// Makes one round, translucent button; pos is measured from the bottom left corner, so a
    /// negative y moves it up. The button is not returned or stored in Parts.
    /// </summary>
    static void Control(Transform root, string name, string glyph, Vector2 pos)
    {
        var b = UIFactory.Button(root, name, glyph);
        var img = b.gameObject.GetComponent<Image>()!;
        img.color = new Color(0.08f, 0.09f, 0.12f, 0.55f);
        // Half of the 100 side, which makes the button a circle.
        img.cornerRadius = 50;
        img.outlineColor = new Color(1, 1, 1, 0.25f); img.outlineWidth = 2;
        b.gameObject.GetComponentInChildren<Text>()!.fontSize = 34;
        b.rectTransform.Place(new(0, 1), pos, new(100, 100));
    }

    /// <summary>
    /// Window counterpart of InlineSlider, placed by row (y) where that one is placed by column
    /// (x).
    /// </summary>
    static Slider LabelledSlider(Transform parent, string name, string label, float min, float max, float value, float y, Func<float, string> fmt)
    {
        var l = UIFactory.Text(parent, name + "Label", label, 20);
        l.rectTransform.Place(new(0, 0), new(28, y), new(220, 40));
        var s = UIFactory.Slider(parent, name, min, max, value);
        s.rectTransform.Place(new(0, 0), new(250, y + 2), new(260, 36));
        var v = UIFactory.Text(parent, name + "Value", fmt(value), 20, TextAnchor.MiddleRight);
        v.color = UITheme.Default.accent; v.fontStyle = FontStyle.Bold;
        v.rectTransform.Place(new(0, 0), new(520, y), new(70, 40));
        // Keeps the value text in step with the slider; the closure holds v and fmt for as long as
        // the listener stays attached.
        s.onValueChanged.AddListener(x => v.text = fmt(x));
        return s;
    }
}

/// <summary>The widget gallery as a scene of its own, for screenshots of the interface look.</summary>
public static class WidgetGalleryScene
{
    /// <summary>
    /// The scene argument goes unused: the gallery makes its own canvas, and the returned Parts are
    /// dropped because nothing drives the widgets here.
    /// </summary>
    [GameScene("ui-gallery")]
    static void Build(Scene scene) => WidgetGallery.Build();
}
