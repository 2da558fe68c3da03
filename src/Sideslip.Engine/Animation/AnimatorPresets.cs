namespace Sideslip.Engine.Animation;

/// <summary>Ready-made controllers for the usual interface motions, driven by the parameter names a scene picks.
/// The clips animate "alpha" (a canvas group, else the graphic) and "localScale" of the animator's own object.</summary>
public static class AnimatorPresets
{
    /// <summary>Shown while a bool is on, hidden while off, fading between the two.</summary>
    public static AnimatorController FadeWithBool(string boolName, float seconds = 0.2f, float hiddenAlpha = 0)
    {
        var c = new AnimatorController("fade " + boolName).AddParameter(boolName, AnimatorControllerParameterType.Bool);
        var hidden = c.AddState("Hidden", Hold("hidden", hiddenAlpha, 1));
        var shown = c.AddState("Shown", Hold("shown", 1, 1));
        hidden.AddTransition(shown).When(AnimatorConditionMode.If, boolName).Fade(seconds);
        shown.AddTransition(hidden).IfNot(boolName).Fade(seconds);
        return c;
    }

    /// <summary>Pops in on one trigger and out on another (the air-time and combo read-outs).</summary>
    public static AnimatorController EnterExit(string enterTrigger, string exitTrigger, float seconds = 0.25f)
    {
        var c = new AnimatorController("enter " + enterTrigger)
            .AddParameter(enterTrigger, AnimatorControllerParameterType.Trigger)
            .AddParameter(exitTrigger, AnimatorControllerParameterType.Trigger);
        var hidden = c.AddState("Hidden", Hold("hidden", 0, 0.8f));
        var enter = c.AddState("Enter", new AnimationClip("enter")
            .SetCurve("", "alpha", AnimationCurve.Lines((0, 0), (seconds * 0.6f, 1), (seconds, 1)))
            .SetCurve("", "localScale", AnimationCurve.Lines((0, 0.8f), (seconds * 0.6f, 1.08f), (seconds, 1))));
        var shown = c.AddState("Shown", Hold("shown", 1, 1));
        enter.AddTransition(shown).ExitTime(1);
        c.AddAnyStateTransition(enter).If(enterTrigger);
        c.AddAnyStateTransition(hidden).If(exitTrigger).Fade(seconds);
        return c;
    }

    /// <summary>A short grow-and-settle on a trigger (a lap highlight, a bonus light), back to rest afterwards.</summary>
    public static AnimatorController Pulse(string trigger, float scale = 1.2f, float seconds = 0.35f)
    {
        var c = new AnimatorController("pulse " + trigger).AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", Hold("idle", 1, 1));
        var pulse = c.AddState("Pulse", new AnimationClip("pulse")
            .SetCurve("", "localScale", AnimationCurve.Lines((0, 1), (seconds * 0.35f, scale), (seconds, 1))));
        pulse.AddTransition(idle).ExitTime(1);
        c.AddAnyStateTransition(pulse).If(trigger).canTransitionToSelf = true;
        return c;
    }

    static AnimationClip Hold(string name, float alpha, float scale) => new AnimationClip(name)
        .SetCurve("", "alpha", AnimationCurve.Constant(0, 0.01f, alpha))
        .SetCurve("", "localScale", AnimationCurve.Constant(0, 0.01f, scale));
}
