/*
 * Builds the common look of the menu screens as static factories over UIFactory, keeping no state
 * beyond two shared colours. Screen makes the canvas with its optional backdrop and title, and the
 * other methods add panels, headings, buttons and fields under a parent the caller supplies. Popup
 * reuses Column for its dialog box. Vertical positions are measured from the top of the screen, so
 * larger y values lie lower down.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Content.Screens;

/// <summary>Shared pieces of the menu screens: the backdrop, titles, columns of controls and pop-ups.</summary>
public static class ScreenKit
{
    public static readonly Color Accent = new(1.0f, 0.45f, 0.10f, 1f);
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 1f);

    /// <summary>A canvas with a dark backdrop, a warm glow band and the game's name at the top.</summary>
    public static Canvas Screen(string name, string subtitle = "", bool showTitle = true, bool backdrop = true)
    {
        var canvas = UIFactory.Canvas(name);
        var root = canvas.transform;
        // Without a backdrop the canvas comes back bare: the title and subtitle are skipped too,
        // whatever showTitle says.
        if (!backdrop) return canvas;
        var bg = UIFactory.Image(root, "Backdrop", Backdrop);
        bg.rectTransform.Stretch();
        // A horizon glow low on the screen and two racing stripes under the name.
        var band = UIFactory.Image(root, "Glow", new Color(1f, 0.42f, 0.08f, 0.07f));
        // The anchors run from 0.70 to 1 of the height, so with a zero sizeDelta the band fills
        // exactly the lowest 30% at any resolution.
        band.rectTransform.anchorMin = new(0, 0.70f); band.rectTransform.anchorMax = new(1, 1f); band.rectTransform.sizeDelta = Vector2.Zero;
        var horizon = UIFactory.Image(root, "Horizon", new Color(1f, 0.55f, 0.15f, 0.30f));
        horizon.rectTransform.anchorMin = new(0, 0.70f); horizon.rectTransform.anchorMax = new(1, 0.70f); horizon.rectTransform.sizeDelta = new(0, 2);
        // Leaving here also drops the subtitle, even when text was passed.
        if (!showTitle) return canvas;
        for (int i = 0; i < 2; i++)
        {
            var stripe = UIFactory.Image(root, "Stripe" + i, i == 0 ? Accent : new Color(1f, 1f, 1f, 0.85f), 2);
            // The title spans y 28 to 118, the stripes start at 122 and 131, and the subtitle at
            // 146, so moving one means moving the rest.
            stripe.rectTransform.Place(new(0.5f, 0f), new(0, 122 + i * 9), new(i == 0 ? 360 : 260, 4));
        }
        var title = UIFactory.Text(root, "Title", "SIDESLIP", 76, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = Accent;
        title.rectTransform.Place(new(0.5f, 0f), new(0, 28), new(900, 90));
        if (subtitle.Length > 0)
        {
            var sub = UIFactory.Text(root, "Subtitle", subtitle, 24, TextAnchor.MiddleCenter);
            sub.color = UITheme.Default.textDim;
            sub.rectTransform.Place(new(0.5f, 0f), new(0, 146), new(900, 34));
        }
        return canvas;
    }

    /// <summary>A centred panel holding a column of controls.</summary>
    public static Transform Column(Transform parent, string name, float width, float height, float y = 40)
    {
        var p = UIFactory.Panel(parent, name);
        p.rectTransform.Place(new(0.5f, 0.5f), new(0, y), new(width, height));
        var v = p.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 12;
        // Padding and spacing count against the height: a 200-high panel has 152 inside, enough
        // for an 80-high message, the 12 gap and a 56-high button.
        v.padding = new(24, 24, 24, 24);
        return p.transform;
    }

    public static Text Heading(Transform parent, string text)
    {
        var t = UIFactory.Text(parent, "Heading", text, 28, TextAnchor.MiddleCenter);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.sizeDelta = new(0, 40);
        return t;
    }

    public static Button PrimaryButton(Transform parent, string name, string label, Action onClick)
    {
        var b = UIFactory.Button(parent, name, label, onClick);
        // The accent goes on only when the target graphic is an Image; otherwise the button keeps
        // its factory colour.
        if (b.targetGraphic is Image img) img.color = Accent;
        b.GetComponent<RectTransform>()!.sizeDelta = new(0, 56);
        return b;
    }

    public static Button PlainButton(Transform parent, string name, string label, Action onClick)
    {
        var b = UIFactory.Button(parent, name, label, onClick);
        b.GetComponent<RectTransform>()!.sizeDelta = new(0, 48);
        return b;
    }

    public static InputField Field(Transform parent, string name, string placeholder, bool password = false)
    {
        var f = UIFactory.InputField(parent, name, placeholder, password);
        f.GetComponent<RectTransform>()!.sizeDelta = new(0, 48);
        return f;
    }

    /// <summary>A small centred dialog with a message; hidden until shown.</summary>
    public static GameObject Popup(Transform parent, string name, string message, float height = 200)
    {
        var dim = UIFactory.Image(parent, name, new Color(0, 0, 0, 0.55f));
        dim.rectTransform.Stretch();
        var col = Column(dim.transform, "Dialog", 560, height, 0);
        var t = UIFactory.Text(col, "Message", message, 24, TextAnchor.MiddleCenter);
        t.rectTransform.sizeDelta = new(0, 80);
        dim.gameObject.SetActive(false);
        // Callers get the full-screen dimmer, not the box, so activating it shows both; further
        // controls belong under its "Dialog" child.
        return dim.gameObject;
    }
}
