using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Race;

/// <summary>A scripted pupil for the tutorial: rides the route with the follow bot and, lesson by lesson, presses the
/// keys the prompts ask for (throttle, brake and steering; a slide caught with a counter-steer; boost; a power slide;
/// a drift switched by letting go of the throttle), then aims at the box course's boxes. It presses the player's keys
/// after the follow bot has pressed its own, so it overrides them only while a lesson needs it.</summary>
public sealed class TutorialBot : Behaviour
{
    public TutorialScript? tutorial;
    public MotorcycleScript? bike;
    public ScriptedInput? keys;
    /// <summary>Speed in km/h before the bot throws the bike into a slide.</summary>
    public float slideFrom = 62f;
    /// <summary>Longest a throw into a slide is held, seconds of game time, before the bot gives it up.</summary>
    public float throwFor = 1.6f;

    float phaseTime, sinceCrash;
    int phase;
    KeyCode into = KeyCode.D;
    int lastState = -1;

    public static TutorialBot Attach(MotorcycleScript bike, TutorialScript tutorial, ScriptedInput keys)
    {
        var bot = bike.gameObject.AddComponent<TutorialBot>();
        bot.bike = bike; bot.tutorial = tutorial; bot.keys = keys;
        return bot;
    }

    public override void FixedUpdate()
    {
        if (tutorial == null || bike == null || keys == null || bike.shouldStopBike) return;
        float dt = Time.fixedDeltaTime;
        phaseTime += dt;
        sinceCrash = bike.crashed ? 0f : sinceCrash + dt;
        if (tutorial.state != lastState) { lastState = tutorial.state; phase = 0; phaseTime = 0f; }
        if (bike.crashed) { phase = 0; phaseTime = 0f; return; }
        switch (tutorial.state)
        {
            case TutorialScript.Controls: ControlsLesson(); break;
            case TutorialScript.CounterSteer:
                if (tutorial.counterSteerLearnt) { keys.Press(KeyCode.W, KeyCode.LeftControl); break; }
                Slide(() => Hold(KeyCode.W, LeanKey()));
                break;
            case TutorialScript.PowerSlide:
                Slide(() => Hold(KeyCode.W, KeyCode.S));
                break;
            case TutorialScript.DirectionSwitch: SwitchLesson(); break;
            case TutorialScript.BoxCourse: if (tutorial.shouldBoxTut) AimAtBoxes(); break;
        }
    }

    void Hold(params KeyCode[] k)
    {
        keys!.ReleaseAll();
        keys.Press(k);
    }

    KeyCode LeanKey() => bike!.horizontalLean > 0 ? KeyCode.D : KeyCode.A;
    KeyCode AgainstDrift() => bike!.driftDirection > 0 ? KeyCode.A : KeyCode.D;
    bool Leaned(float deg) => bike!.Speed > 35f && MathF.Abs(bike.horizontalLean) > deg;

    void ControlsLesson()
    {
        // Throttle, then a dab of brake, then steering, as the three prompts ask.
        if (phaseTime < 1.2f) Hold(KeyCode.W);
        else if (phaseTime < 1.5f) Hold(KeyCode.S);
        else if (phaseTime < 1.9f) Hold(KeyCode.W, KeyCode.D);
    }

    /// <summary>Up to speed on the route, then a hard throw into a slide; while leaned over, does what the lesson asks.</summary>
    void Slide(Action whileLeaned)
    {
        if (Leaned(45f)) { whileLeaned(); phase = 2; return; }
        switch (phase)
        {
            case 0:
                if (bike!.Speed >= slideFrom && sinceCrash > 2f) { phase = 1; phaseTime = 0f; into = into == KeyCode.D ? KeyCode.A : KeyCode.D; }
                break;
            case 1:
                Hold(KeyCode.W, into);
                if (phaseTime > throwFor) { phase = 0; phaseTime = 0f; }
                break;
            default:
                // Out of the lean again: straighten up along the route before the next try.
                phase = 0; phaseTime = 0f;
                break;
        }
    }

    /// <summary>Counter-steer a slide off the throttle for over half a second (the lesson takes the throttle release then),
    /// then full throttle again, throw the bike the other way and counter-steer that slide too.</summary>
    void SwitchLesson()
    {
        var t = tutorial!;
        if (!t.directionSwitchLearnt)
        {
            Slide(() => Hold(AgainstDrift()));
            return;
        }
        float wanted = -t.dirSwitchDriftDir;
        // The key that throws the bike into a slide of the wanted side (right-hand steering leans it left).
        var throwKey = wanted > 0 ? KeyCode.D : KeyCode.A;
        Hold(KeyCode.W, bike!.driftDirection == wanted && MathF.Abs(bike.horizontalLean) > 5f ? AgainstDrift() : throwKey);
    }

    void AimAtBoxes()
    {
        var boxes = tutorial!.boxesContainer;
        if (boxes == null) return;
        Transform? next = null;
        float best = float.MaxValue;
        var p = bike!.transform.position;
        foreach (var b in boxes.transform.Children)
        {
            if (!b.gameObject.activeSelf) continue;
            float d = System.Numerics.Vector3.DistanceSquared(b.position, p);
            if (d < best) { best = d; next = b; }
        }
        if (next == null) return;
        var to = next.position - p;
        to.Y = 0;
        var fwd = bike.transform.forward;
        fwd.Y = 0;
        float angle = MathX.SignedAngle(fwd, to, System.Numerics.Vector3.UnitY);
        keys!.ReleaseAll();
        // A box behind: turn round slowly.
        if (MathF.Abs(angle) > 100f) { keys.Press(bike.Speed > 20f ? KeyCode.S : KeyCode.W, angle > 0 ? KeyCode.D : KeyCode.A); return; }
        keys.Press(bike.Speed < 45f ? KeyCode.W : KeyCode.S);
        if (bike.Speed >= 45f && bike.Speed < 50f) keys.Release(KeyCode.S);
        if (angle > 2f) keys.Press(KeyCode.D);
        else if (angle < -2f) keys.Press(KeyCode.A);
    }
}
