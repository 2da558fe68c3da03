using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Shell;

/// <summary>A line across a screen that shows the player's notices (a bike shown in the stock paint, options
/// that could not be saved...) one after another, each for a few seconds.</summary>
public sealed class NoticeLine : Behaviour
{
    public Text? line;
    /// <summary>Seconds each notice stays up.</summary>
    public float seconds = 6f;
    float left;

    public override void Update()
    {
        if (line == null) return;
        if (left > 0f)
        {
            left -= Time.unscaledDeltaTime;
            if (left <= 0f) { line.text = ""; line.gameObject.SetActive(false); }
            return;
        }
        if (!Notices.TryTake(out var text)) return;
        line.text = text;
        line.gameObject.SetActive(true);
        left = seconds;
    }

    /// <summary>Puts a notice line on a screen's root: its top edge <paramref name="y"/> pixels below the top of the
    /// screen, or with <paramref name="fromBottom"/> its foot that far above the bottom.</summary>
    public static NoticeLine Add(Transform root, float y, bool fromBottom = false, float seconds = 6f)
    {
        var t = UIFactory.Text(root, "NoticeLine", "", 20, TextAnchor.MiddleCenter);
        t.color = new Color(1f, 0.78f, 0.35f, 1f);
        if (fromBottom) t.rectTransform.Place(new(0.5f, 1f), new(0, -y), new(1180, 56));
        else t.rectTransform.Place(new(0.5f, 0f), new(0, y), new(1180, 30));
        t.gameObject.SetActive(false);
        var n = new GameObject("Notices").AddComponent<NoticeLine>();
        n.line = t;
        n.seconds = seconds;
        return n;
    }
}
