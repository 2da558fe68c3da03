/*
 * Turns linear progress into an eased fraction without keeping state: Tween.Advance passes elapsed
 * time over duration, or one minus that on a yoyo's way back, to Evaluate, and the tween's setter
 * blends by the result.
 */
namespace Sideslip.Engine.Tweening;

/// <summary>Shapes of motion over a tween's time.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack, OutBounce, OutElastic,
}

/// <summary>Easing functions: 0 maps to 0 and 1 to 1 (back and elastic shapes overshoot in between).</summary>
public static class Easing
{
    public static float Evaluate(Ease e, float t)
    {
        // Clamping first lets the expo cases test for exactly 0 and 1, where their powers alone
        // would miss the end: 2^-10 is about 0.001, not 0.
        t = Math.Clamp(t, 0, 1);
        // c3 is c1 + 1 so that InBack ends on c3 - c1 = 1; at t = 0.5 it gives about -0.088, below
        // the start.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        return e switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.OutBounce => Bounce(t),
            Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own low point: t = 0.5 falls in the
    /// second and gives 0.0156 + 0.75.
    /// </summary>
    static float Bounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        // At t = 1 this leaves 1/22, whose square times n1 is 0.015625, so the curve ends on 1.
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
