using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Core;

public class FramePacerTests
{
    [Theory]
    // still screen?, seconds since the last input (null: none yet), player's cap, frames per second expected (0: no wait)
    [InlineData(true, null, 60, 6)]       // a menu nobody touches draws six times a second, whatever the cap
    [InlineData(true, 0.2, 60, 30)]       // just after input: smooth, so presses and fades show
    [InlineData(true, 1.4, 0, 30)]
    [InlineData(true, 1.6, 0, 6)]         // the moment has passed
    [InlineData(false, null, 60, 60)]     // a race runs at the player's choice
    [InlineData(false, null, 30, 30)]
    [InlineData(false, 5.0, 0, 0)]        // no cap: as fast as it can
    [InlineData(false, null, -1, 0)]
    public void Frame_length_by_screen_input_and_cap(bool still, double? sinceInput, int cap, int fps)
    {
        var p = new FramePacer { CapFps = cap };
        const double now = 100;
        if (sinceInput is double s) p.Woke(now - s);
        Assert.Equal(fps == 0 ? 0 : 1.0 / fps, p.FrameSeconds(still, now), 6);
    }

    [Fact]
    public void A_wake_asked_by_the_game_counts_from_the_next_frame()
    {
        var p = new FramePacer();
        Assert.Equal(1.0 / 6, p.FrameSeconds(true, 10), 6);
        p.Wake();
        Assert.Equal(1.0 / 30, p.FrameSeconds(true, 20), 6);
        Assert.Equal(1.0 / 30, p.FrameSeconds(true, 21.4), 6);
        Assert.Equal(1.0 / 6, p.FrameSeconds(true, 21.6), 6);
    }

    [Fact]
    public void Loading_a_scene_wakes_the_pacer()
    {
        using var rt = new Runtime();
        rt.Scenes.Register("menu", s => s.Still = true);
        rt.Pacing.FrameSeconds(true, 0);
        rt.Scenes.Load("menu");
        Assert.True(rt.Scenes.ActiveScene.Still);
        Assert.Equal(1.0 / 30, rt.Pacing.FrameSeconds(true, 50), 6);
    }

    [Fact]
    public void Work_for_the_game_thread_shows_until_the_next_frame_takes_it_up()
    {
        using var rt = new Runtime();
        Assert.False(rt.MainThread.HasWork);                  // a resting screen keeps its slow frames
        int ran = 0;
        rt.MainThread.Post(() => ran++);
        Assert.True(rt.MainThread.HasWork);
        rt.Tick(0.016f);
        Assert.Equal(1, ran);
        Assert.False(rt.MainThread.HasWork);
        // A reply polled for posts nothing: its nudge alone ends the wait, once.
        Task.Run(rt.MainThread.Nudge).Wait();
        Assert.True(rt.MainThread.HasWork);
        rt.Tick(0.016f);
        Assert.False(rt.MainThread.HasWork);
    }
}
