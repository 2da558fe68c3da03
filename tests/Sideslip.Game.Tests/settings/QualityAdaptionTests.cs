/*
 * Checks how the game picks a graphics level from its measured frame rate on a first start. Choose
 * is tested as a plain mapping from an average to a level; the Menu helper then builds the
 * component with a hidden notice, and the runtime is ticked with a fixed frame time so that the
 * average is known beforehand. Preferences and quality settings are process-wide, so the
 * constructor swaps in an empty store and Dispose restores what the fields captured.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Settings;

public sealed class QualityAdaptionTests : IDisposable
{
    readonly Runtime rt = new();
    readonly PreferenceStore old = Prefs.Store;
    readonly (int level, int fps, int vsync) quality = (QualitySettings.GetQualityLevel(), QualitySettings.targetFrameRate, QualitySettings.vSyncCount);

    public QualityAdaptionTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        Prefs.Store = new PreferenceStore();
    }

    public void Dispose()
    {
        Prefs.Store = old;
        QualitySettings.SetQualityLevel(quality.level);
        (QualitySettings.targetFrameRate, QualitySettings.vSyncCount) = (quality.fps, quality.vsync);
        rt.Dispose();
    }

    /// <summary>
    /// The limits are exclusive: a level needs more than 40, 25 or 15 frames, so exactly 40 falls
    /// to High. Ultra is the one level that also asks for 60 frames.
    /// </summary>
    [Theory]
    [InlineData(60f, 3, true, "ULTRA")]
    [InlineData(40.01f, 3, true, "ULTRA")]
    [InlineData(40f, 2, false, "HIGH")]           // exactly 40: High without the 60 frames
    [InlineData(25.5f, 2, false, "HIGH")]
    [InlineData(25f, 1, false, "MEDIUM")]
    [InlineData(15.01f, 1, false, "MEDIUM")]
    [InlineData(15f, 0, false, "LOW")]
    [InlineData(3f, 0, false, "LOW")]
    public void The_average_frame_rate_picks_the_level(float fps, int level, bool sixty, string label) =>
        Assert.Equal((level, sixty, label), QualityAdaption.Choose(fps));

    /// <summary>
    /// The notice's panel starts inactive so that a test can tell whether the component opened it;
    /// the blank in its text is where the level's label goes.
    /// </summary>
    QualityAdaption Menu(out Text notice)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Panel(canvas.transform, "Notice");
        notice = UIFactory.Text(panel.transform, "Text", "Graphics set to ____.", 20);
        panel.gameObject.SetActive(false);
        var q = new GameObject("QualityAdaption").AddComponent<QualityAdaption>();
        q.graphicsSettingsText = notice;
        return q;
    }

    [Theory]
    [InlineData(0.01f, 3, "Graphics set to ULTRA.")]      // 100 frames a second
    [InlineData(0.05f, 1, "Graphics set to MEDIUM.")]     // 20
    [InlineData(0.1f, 0, "Graphics set to LOW.")]         // 10
    public void The_first_start_measures_every_frame_for_three_seconds_then_stores_and_says_the_level(float frame, int level, string said)
    {
        var q = Menu(out var notice);
        int frames = 0;
        // The frame cap ends the loop if adapting never finishes. At 0.01 s a frame, three seconds
        // take about 300 frames, well below it.
        while (!q.adapted && frames < 10_000) { rt.Tick(frame); frames++; }
        Assert.True(q.adapted);
        Assert.InRange(frames * frame, 2.9f, 3.3f);
        Assert.InRange(q.numberOfDataPoints, frames - 1, frames);
        Assert.Equal(1f / frame, q.currentAverageFps, 1);
        Assert.Equal(level, Prefs.GetInt(PreferenceKeys.GraphicsSettings, -1));
        // The 60-frame option goes with Ultra; for the lower levels a missing key and a stored 0
        // are both accepted.
        Assert.Equal(level == 3 ? 1 : 0, Prefs.GetInt(PreferenceKeys.FPSPref, 0));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(said, notice.text);
        Assert.True(notice.transform.parent!.gameObject.activeSelf);
    }

    [Fact]
    public void A_stored_level_is_never_measured_or_changed()
    {
        Prefs.SetInt(PreferenceKeys.GraphicsSettings, 1);
        var q = Menu(out var notice);
        // 400 frames of 0.01 s make 4 seconds, longer than the three a measurement takes.
        for (int i = 0; i < 400; i++) rt.Tick(0.01f);
        Assert.False(q.adapted);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.GraphicsSettings, -1));
        Assert.False(Prefs.HasKey(PreferenceKeys.FPSPref));
        Assert.False(notice.transform.parent!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0.016666f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    public void The_counter_reads_milliseconds_and_frames(float dt, string text) => Assert.Equal(text, FpsCounterScript.Format(dt));
}
