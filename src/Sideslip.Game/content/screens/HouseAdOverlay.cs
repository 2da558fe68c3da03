using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Platform.Ads;

namespace Sideslip.Game.Content.Screens;

/// <summary>Draws the game's own advertisements: a full-screen poster of one of our tracks (its outline from above, its
/// name and length) with a countdown and a skip button, and a thin banner along the bottom of the screen.</summary>
public sealed class HouseAdOverlay : IAdPresenter
{
    GameObject? banner;

    /// <summary>Tracks the posters advertise, in turn (the practice yard and the arena have no outline worth showing).</summary>
    static int[] PosterTracks => TrackLibrary.Ids.Where(id => TrackLibrary.Layout(id) != null && TrackLibrary.Get(id).Kind is TrackKind.Lap or TrackKind.Sprint).ToArray();

    public void Present(AdViewing viewing)
    {
        var canvas = UIFactory.Canvas("HouseAd", 900);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<HouseAdView>();
        view.Build(viewing, Pick(viewing.Creative));
    }

    static int Pick(int creative)
    {
        var ids = PosterTracks;
        return ids.Length == 0 ? -1 : ids[((creative % ids.Length) + ids.Length) % ids.Length];
    }

    public void ShowBanner(string placement, int creative)
    {
        if (banner is { IsDestroyed: false } && banner.Runtime == Runtime.Current) { banner.SetActive(true); return; }
        var canvas = UIFactory.Canvas("HouseBanner", 800);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        banner = canvas.gameObject;
        var strip = UIFactory.Image(canvas.transform, "Strip", new Color(0.08f, 0.09f, 0.12f, 0.92f), 6);
        strip.rectTransform.Place(new(0.5f, 1f), new(0, -2), new(728, 40));
        strip.outlineColor = ScreenKit.Accent.WithAlpha(0.8f);
        strip.outlineWidth = 1;
        int id = Pick(creative);
        string name = id >= 0 ? TrackLibrary.Get(id).Name : "Sideslip";
        var t = UIFactory.Text(strip.transform, "Text", "NEW ON THE MAP  ·  " + name.ToUpperInvariant() + "  ·  ride it in the story", 18, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        var ad = UIFactory.Text(strip.transform, "AdMark", "AD", 12, TextAnchor.MiddleLeft);
        ad.color = UITheme.Default.textDim;
        ad.rectTransform.Place(new(0f, 0.5f), new(8, 0), new(30, 20));
    }

    public void HideBanner() => banner?.SetActive(false);
}

/// <summary>One advertisement on screen: counts down in real time (the game may be paused or slowed behind it), lets the
/// player skip once the skip time has passed, and ends the viewing when the countdown is over or the line drops.</summary>
public sealed class HouseAdView : Behaviour
{
    AdViewing? viewing;
    float elapsed;
    bool dropped;
    float closeAt = -1;
    Text? countdown, status;
    Button? skip;
    Text? skipLabel;

    public AdViewing? Viewing => viewing;

    internal void Build(AdViewing v, int trackId)
    {
        viewing = v;
        var root = transform;
        var bg = UIFactory.Image(root, "Backdrop", new Color(0.03f, 0.04f, 0.07f, 0.97f));
        bg.rectTransform.Stretch();
        var glow = UIFactory.Image(root, "Glow", ScreenKit.Accent.WithAlpha(0.10f));
        glow.rectTransform.anchorMin = new(0, 0.62f); glow.rectTransform.anchorMax = new(1, 1); glow.rectTransform.sizeDelta = Vector2.Zero;

        var brand = UIFactory.Text(root, "Brand", "SIDESLIP", 30, TextAnchor.MiddleLeft);
        brand.fontStyle = FontStyle.Bold;
        brand.color = ScreenKit.Accent;
        brand.rectTransform.Place(new(0, 0), new(48, 28), new(300, 44));
        var mark = UIFactory.Text(root, "AdMark", "ADVERTISEMENT", 16, TextAnchor.MiddleRight);
        mark.color = UITheme.Default.textDim;
        mark.rectTransform.Place(new(1, 0), new(-48, 36), new(300, 28));

        // The poster: the track's outline from above, in the accent colour, on a dark card.
        var card = UIFactory.Image(root, "Poster", new Color(0.10f, 0.11f, 0.15f, 1f), 18);
        card.rectTransform.Place(new(0.5f, 0.5f), new(-170, 10), new(640, 460));
        card.outlineColor = ScreenKit.Accent.WithAlpha(0.5f);
        card.outlineWidth = 2;
        DrawOutline(card.transform, trackId, new Vector2(580, 400));

        var def = trackId >= 0 ? TrackLibrary.Get(trackId) : null;
        var title = UIFactory.Text(root, "Title", (def?.Name ?? "Sideslip").ToUpperInvariant(), 40, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new(0.5f, 0.5f), new(370, -150), new(420, 110));
        string kind = def == null ? "" : TrackLibrary.KindName(def.Kind);
        float km = trackId >= 0 ? TrackLibrary.LengthM(trackId) / 1000f : 0;
        var info = UIFactory.Text(root, "Info", (kind.Length > 0 ? char.ToUpperInvariant(kind[0]) + kind[1..] + " track  ·  " : "") + km.ToString("0.0", CultureInfo.InvariantCulture) + " km\nHold the drift, chain the combo.\nRace it now in the story.", 22, TextAnchor.UpperLeft);
        info.color = UITheme.Default.textDim;
        info.rectTransform.Place(new(0.5f, 0.5f), new(370, -40), new(420, 120));

        countdown = UIFactory.Text(root, "Countdown", "", 28, TextAnchor.MiddleLeft);
        countdown.fontStyle = FontStyle.Bold;
        countdown.rectTransform.Place(new(0.5f, 0.5f), new(370, 70), new(420, 44));
        status = UIFactory.Text(root, "Status", "", 20, TextAnchor.MiddleLeft);
        status.color = new Color(1f, 0.45f, 0.4f, 1f);
        status.rectTransform.Place(new(0.5f, 0.5f), new(370, 112), new(420, 32));

        skip = ScreenKit.PlainButton(root, "Skip", "SKIP", Skip);
        skip.GetComponent<RectTransform>()!.Place(new(1, 1), new(-48, -40), new(220, 52));
        skipLabel = skip.transform.Find("Text")?.gameObject.GetComponent<Text>();
        var keys = UIFactory.Text(root, "Keys", "Esc or Backspace: skip", 16, TextAnchor.MiddleRight);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(1, 1), new(-48, -98), new(300, 24));
        Refresh();
    }

    /// <summary>Dots along the track's centre line, fitted into <paramref name="box"/>.</summary>
    static void DrawOutline(Transform parent, int trackId, Vector2 box)
    {
        var layout = trackId >= 0 ? TrackLibrary.Layout(trackId) : null;
        if (layout == null) return;
        var samples = layout.Line.Samples;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in samples) { var p = new Vector2(s.Position.X, s.Position.Z); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = max - min;
        float scale = MathF.Min(box.X / MathF.Max(span.X, 1), box.Y / MathF.Max(span.Y, 1));
        var centre = (min + max) / 2;
        int step = Math.Max(1, samples.Length / 160);
        for (int i = 0; i < samples.Length; i += step)
        {
            var p = new Vector2(samples[i].Position.X, samples[i].Position.Z) - centre;
            // Screen y grows downward; the track's z (forward) points up the poster.
            var dot = UIFactory.Image(parent, "Dot", i == 0 ? Color.white : ScreenKit.Accent, 4);
            float size = i == 0 ? 14 : 8;
            dot.rectTransform.Place(new(0.5f, 0.5f), new(p.X * scale, -p.Y * scale), new(size, size));
        }
    }

    float Left => Math.Max(0, (viewing?.Seconds ?? 0) - elapsed);
    /// <summary>The skip time has passed: the skip button works.</summary>
    public bool CanSkip => viewing != null && elapsed >= viewing.SkipAfter;

    void Refresh()
    {
        // The forced advertisement pays nothing: it only says when the game comes back.
        string lead = viewing?.Placement == "video_ads" ? "Back to the game in " : "Reward in ";
        if (countdown != null) countdown.text = dropped ? "" : lead + Math.Ceiling(Left).ToString("0", CultureInfo.InvariantCulture) + " s";
        if (skip != null) skip.interactable = CanSkip && !dropped;
        if (skipLabel != null) skipLabel.text = CanSkip ? "SKIP" : "SKIP IN " + Math.Ceiling(viewing!.SkipAfter - elapsed).ToString("0", CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        if (viewing == null || viewing.Finished) return;
        if (closeAt >= 0)
        {
            if (Time.unscaledTime >= closeAt) End(ShowCompletion.Unknown);
            return;
        }
        elapsed += Time.unscaledDeltaTime;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Backspace)) Skip();
        if (viewing.FailAfter is { } f && elapsed >= f)
        {
            dropped = true;
            if (status != null) status.text = "Connection lost: the advertisement stopped.";
            closeAt = Time.unscaledTime + 1.2f;
        }
        else if (elapsed >= viewing.Seconds) { End(ShowCompletion.Completed); return; }
        Refresh();
    }

    /// <summary>The skip button: ends the viewing early, without its reward.</summary>
    public void Skip()
    {
        if (!CanSkip || dropped) return;
        End(ShowCompletion.Skipped);
    }

    void End(ShowCompletion state)
    {
        viewing?.Finish(state);
        GameObject.Destroy(gameObject);
    }

    public override void OnDestroy()
    {
        // Closed some other way (the window shut, the runtime ended): the viewing did not complete.
        if (viewing is { Finished: false }) viewing.Finish(ShowCompletion.Unknown);
    }
}
