/*
 * Runs tweens on a Runtime by advancing its clock with RunFor and reading the target's position,
 * alpha or scale at chosen moments. Where values are checked midway the easing is linear, so they
 * can be worked out by hand. Each test gets its own runtime, while the flag that lets errors out
 * of behaviours is static, so the constructor sets it and Dispose clears it.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Tweening;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.Tween;

public class TweenTests : IDisposable
{
    readonly Runtime rt = new();
    public TweenTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Fact]
    public void An_interface_element_moves_to_its_target_after_the_delay_and_calls_back_once()
    {
        var r = new GameObject("indicator").AddComponent<RectTransform>();
        r.anchoredPosition = new(-181, 0);
        int done = 0;
        // The full name is needed because the enclosing namespace also ends in Tween, which would
        // win over the imported type.
        Sideslip.Engine.Tweening.Tween.Move(r, Vector2.Zero, 1).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        rt.RunFor(0.5f);
        Assert.Equal(-181, r.anchoredPosition.X, 2);
        rt.RunFor(0.5f);
        // The delay and half of the one-second move have passed: -181 × 0.5 = -90.5.
        Assert.Equal(-90.5f, r.anchoredPosition.X, 1);
        rt.RunFor(1);
        Assert.Equal(0, r.anchoredPosition.X, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_while_unscaled_ones_keep_going()
    {
        var a = new GameObject("a").AddComponent<Image>();
        var b = new GameObject("b").AddComponent<Image>();
        Sideslip.Engine.Tweening.Tween.Fade(a, 0, 1).SetEase(Ease.Linear);
        Sideslip.Engine.Tweening.Tween.Fade(b, 0, 1).SetEase(Ease.Linear).SetUpdate(true);
        // Scaled time now stands still, so a keeps alpha 1, while b runs on unscaled time and
        // reaches 1 - 0.5 = 0.5.
        rt.Clock.TimeScale = 0;
        rt.RunFor(0.5f);
        Assert.Equal(1, a.color.a, 3);
        Assert.Equal(0.5f, b.color.a, 2);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_a_destroyed_target_ends_its_tween()
    {
        var go = new GameObject("pulse");
        Sideslip.Engine.Tweening.Tween.Scale(go.transform, 2, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        rt.RunFor(0.5f);
        Assert.Equal(2, go.transform.localScale.X, 2);
        rt.RunFor(0.5f);
        Assert.Equal(1, go.transform.localScale.X, 2);

        // Endless loops do not finish by themselves, so here only the destroyed target can end the
        // tween and bring the count to zero.
        var forever = Sideslip.Engine.Tweening.Tween.Scale(go.transform, 3, 0.2f).SetLoops(-1);
        rt.RunFor(1);
        Assert.True(forever.isActive);
        GameObject.Destroy(go);
        rt.RunFor(0.1f);
        Assert.False(forever.isActive);
        Assert.Equal(0, TweenSystem.For(rt).Count);
    }

    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutSine)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease e)
    {
        Assert.Equal(0, Easing.Evaluate(e, 0), 3);
        Assert.Equal(1, Easing.Evaluate(e, 1), 3);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end()
    {
        float v = 0;
        var t = Sideslip.Engine.Tweening.Tween.Value(0, 10, 5, x => v = x);
        rt.RunFor(0.1f);
        // With 0.1 of 5 seconds run, reaching 10 takes a last call of the setter with the end
        // value.
        t.Kill(complete: true);
        Assert.Equal(10, v);
    }
}
