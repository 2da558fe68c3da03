using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Shell;

/// <summary>A line along the top of a screen that shows the player's notices (a bike shown in the stock paint, options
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

    /// <summary>Puts a notice line at the top of a screen's root.</summary>
    public static NoticeLine Add(Transform root)
    {
        var t = UIFactory.Text(root, "NoticeLine", "", 20, TextAnchor.MiddleCenter);
        t.color = new Color(1f, 0.78f, 0.35f, 1f);
        t.rectTransform.Place(new(0.5f, 1f), new(0, -24), new(1180, 56));
        t.gameObject.SetActive(false);
        var n = new GameObject("Notices").AddComponent<NoticeLine>();
        n.line = t;
        return n;
    }
}
