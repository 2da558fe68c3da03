/*
 * Checks the animator from outside: tests build small controllers, attach them to real game
 * objects, advance a Runtime by steps or seconds, and then read states, transforms, colours, text
 * and the calls gathered by EventReceiver. xUnit makes a new instance of the class for each test,
 * so every test gets its own runtime, which Dispose takes down again. The constructors also switch
 * on the static RethrowBehaviourErrors and Dispose switches it off; being shared by the whole
 * process, that flag is a reason not to run these classes side by side.
 */
using System.Numerics;
using Sideslip.Engine.Animation;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.Animation;

/// <summary>Counts the clip events that reach it by name.</summary>
public sealed class EventReceiver : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, so a test can check both how often and in which sequence events
    /// came.
    /// </summary>
    public List<string> Calls = new();
    public void OnCongratsDone() => Calls.Add("done");
    /// <summary>
    /// Reached only through the functionName of a clip event, as is OnCongratsDone; renaming either
    /// means changing the strings in the tests. The event's stringParameter arrives as the word.
    /// </summary>
    public void Say(string word) => Calls.Add(word);
}

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Created before any test body runs, because the game objects are made without naming a
    /// runtime and need a current one.
    /// </summary>
    readonly Runtime rt = new();
    public AnimatorTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>Idle, a pressed state while "buttonPressed" is on, a one-shot "Pop" on the trigger "Entry" that returns to idle at its end.</summary>
    static AnimatorController ButtonController(out AnimationClip pop)
    {
        // The first state added, Idle, is where the animator starts. The four parameters cover the
        // four types, so one controller serves several tests.
        var c = new AnimatorController("button")
            .AddParameter("buttonPressed", AnimatorControllerParameterType.Bool)
            .AddParameter("Entry", AnimatorControllerParameterType.Trigger)
            .AddParameter("AnimNo", AnimatorControllerParameterType.Int)
            .AddParameter("slideRatio", AnimatorControllerParameterType.Float);
        var idle = c.AddState("Idle", new AnimationClip("idle").SetCurve("", "localScale", AnimationCurve.Constant(0, 1, 1)));
        var pressed = c.AddState("Pressed", new AnimationClip("pressed").SetCurve("", "localScale", AnimationCurve.Constant(0, 1, 0.9f)));
        // The path "Glow" or "Label" picks a child by name, while an empty path means the animated
        // object itself. The event sits at 0.5, exactly where the colour curve and so the clip
        // end, to catch an end event that gets lost.
        pop = new AnimationClip("pop")
            .SetCurve("Glow", "color.a", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .SetText("Label", (0, "GREAT"), (0.25f, "PERFECT"))
            .AddEvent(0.5f, "OnCongratsDone");
        var popState = c.AddState("Pop", pop);
        var fast = c.AddState("Fast");
        idle.AddTransition(pressed).When(AnimatorConditionMode.If, "buttonPressed");
        pressed.AddTransition(idle).IfNot("buttonPressed");
        // Exit time counts in clip lengths, so 1 means after one full play of half a second.
        popState.AddTransition(idle).ExitTime(1);
        c.AddAnyStateTransition(popState).If("Entry");
        // Chained conditions must both hold: slideRatio above 0.5 and AnimNo equal to 3.
        c.AddAnyStateTransition(fast).When(AnimatorConditionMode.Greater, "slideRatio", 0.5f).When(AnimatorConditionMode.Equals, "AnimNo", 3);
        return c;
    }

    (Animator anim, EventReceiver rx, Image glow, Text label) Build()
    {
        // The children carry the names the pop clip uses as paths, and the receiver sits on the
        // same object as the animator, whose events it is to get.
        var go = new GameObject("Throttle");
        go.AddComponent<RectTransform>();
        var glow = new GameObject("Glow", go.transform).AddComponent<Image>();
        var label = new GameObject("Label", go.transform).AddComponent<Text>();
        var rx = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ButtonController(out _);
        return (anim, rx, glow, label);
    }

    [Fact]
    public void A_bool_parameter_moves_between_states_and_the_state_clip_poses_the_object()
    {
        var (anim, _, _, _) = Build();
        rt.RunSteps(2);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
        anim.SetBool("buttonPressed", true);
        // A transition without a fade needs a single step both to change state and to pose the
        // object.
        rt.RunSteps(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Pressed"));
        Assert.Equal(0.9f, anim.transform.localScale.X, 4);
        anim.SetBool("buttonPressed", false);
        rt.RunSteps(1);
        // The scale returns because the idle clip itself writes 1.
        Assert.Equal(1f, anim.transform.localScale.X, 4);
    }

    [Fact]
    public void A_trigger_plays_its_state_once_animating_colour_and_text_then_the_end_event_fires_and_it_returns()
    {
        var (anim, rx, glow, label) = Build();
        anim.SetTrigger("Entry");
        rt.RunFor(0.1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Pop"));
        Assert.False(anim.GetBool("Entry"));              // used up by the transition
        Assert.Equal("GREAT", label.text);
        // Now 0.3 seconds in: the text key at 0.25 has passed, the glow is at about 0.3 / 0.5 =
        // 0.6, and the event at 0.5 is still to come.
        rt.RunFor(0.2f);
        Assert.Equal("PERFECT", label.text);
        Assert.InRange(glow.color.a, 0.5f, 0.7f);
        Assert.Empty(rx.Calls);
        rt.RunFor(0.3f);
        Assert.Equal(new[] { "done" }, rx.Calls);         // once, at the clip's end
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
        // A further second in Idle would reveal an event that fires again after its state was
        // left.
        rt.RunFor(1);
        Assert.Single(rx.Calls);
    }

    [Fact]
    public void Float_and_int_conditions_must_all_hold_and_unknown_parameters_are_ignored()
    {
        var (anim, _, _, _) = Build();
        var warnings = new List<string>();
        // The sink is static, so the finally block has to clear it or later tests would keep
        // writing into this list.
        Log.Sink = (l, m) => { if (l == "warning") warnings.Add(m); };
        try
        {
            anim.SetFloat("slideRatio", 0.8f);
            // 0.8 meets the float condition, but AnimNo has not been set to 3 yet, so the animator
            // must stay in Idle.
            rt.RunSteps(1);
            Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
            anim.SetInteger("AnimNo", 3);
            rt.RunSteps(1);
            Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Fast"));
            // Setting the same unknown name twice must warn once, or a call made every frame would
            // flood the log.
            anim.SetBool("noSuchThing", true); anim.SetBool("noSuchThing", true);
            Assert.Single(warnings);
        }
        finally { Log.Sink = null; }
    }

    [Fact]
    public void Events_call_methods_with_their_parameter_and_looping_clips_repeat_them()
    {
        var go = new GameObject("ticker");
        var rx = go.AddComponent<EventReceiver>();
        // With no curves to give the clip a length, it is set by hand. Looping every 0.5 seconds
        // puts the event at 0.1, 0.6 and 1.1, three times within the 1.2 seconds run below; the
        // next would come at 1.6.
        var clip = new AnimationClip("tick") { wrapMode = WrapMode.Loop, length = 0.5f };
        clip.events.Add(new AnimationEvent { time = 0.1f, functionName = "Say", stringParameter = "tick" });
        var player = go.AddComponent<Animator>();
        var c = new AnimatorController();
        c.AddState("Run", clip);
        player.runtimeAnimatorController = c;
        rt.RunFor(1.2f);
        Assert.Equal(new[] { "tick", "tick", "tick" }, rx.Calls);
    }

    [Fact]
    public void Curves_pass_through_their_keys_and_hold_outside_them()
    {
        var curve = AnimationCurve.Lines((0, 0), (1, 10), (2, 0));
        // Carrying the first slope on would give -10 here, and the last one -30 at time 5; both
        // ends must hold their key's value instead.
        Assert.Equal(0, curve.Evaluate(-1));
        Assert.Equal(5, curve.Evaluate(0.5f), 3);
        Assert.Equal(10, curve.Evaluate(1), 3);
        Assert.Equal(0, curve.Evaluate(5));
        var smooth = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 3);
        // The midpoint is 0.5 on a straight line too, so this is the check that tells easing
        // apart: a straight line would give 0.1 here.
        Assert.True(smooth.Evaluate(0.1f) < 0.1f);
    }
}

public class AnimatorBlendTests : IDisposable
{
    readonly Runtime rt = new();
    public AnimatorBlendTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Fact]
    public void A_transition_with_a_fade_blends_from_where_the_property_stood_to_the_new_state()
    {
        var go = new GameObject("gas");
        go.transform.localScale = new Vector3(1, 1, 1);
        var c = new AnimatorController().AddParameter("buttonPressed", AnimatorControllerParameterType.Bool);
        // Idle has no clip, so the fade has to start from the scale the object itself was given.
        var idle = c.AddState("Idle");
        var pressed = c.AddState("Pressed", new AnimationClip("pressed").SetCurve("", "localScale", AnimationCurve.Constant(0, 1, 0.8f)));
        idle.AddTransition(pressed).When(AnimatorConditionMode.If, "buttonPressed").Fade(0.2f);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        rt.RunSteps(1);

        anim.SetBool("buttonPressed", true);
        // Half of the 0.2 second fade from 1 to 0.8 gives 0.9. Two decimals leave room for the run
        // not ending exactly at the middle.
        rt.RunFor(0.1f);                                  // half-way through the fade
        Assert.Equal(0.9f, go.transform.localScale.X, 2);
        rt.RunFor(0.2f);
        Assert.Equal(0.8f, go.transform.localScale.X, 3);
    }
}

public class AnimatorSkipTests : IDisposable
{
    readonly Runtime rt = new();
    public AnimatorSkipTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Fact]
    public void Skipping_jumps_the_play_head_and_fires_the_events_passed()
    {
        var go = new GameObject("price card");
        var rx = go.AddComponent<EventReceiver>();
        // The curve moves 50 units per second, so 1.75 seconds alone makes 87.5, and the step run
        // before the skip adds a little; hence the range of 87 to 89.
        var clip = new AnimationClip("reveal").SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 2, 100));
        clip.events.Add(new AnimationEvent { time = 1, functionName = "Say", stringParameter = "half" });
        var c = new AnimatorController();
        c.AddState("Reveal", clip);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        rt.RunSteps(1);
        // No step follows before the checks, so Skip itself has to pose the object and fire the
        // event it passes at 1 second.
        anim.Skip(1.75f);
        Assert.Equal(new[] { "half" }, rx.Calls);
        Assert.InRange(go.transform.localPosition.X, 87f, 89f);
    }
}

public class AnimatorPresetTests : IDisposable
{
    readonly Runtime rt = new();
    public AnimatorPresetTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Fact]
    public void The_ready_made_controllers_fade_pop_and_pulse_on_their_parameters()
    {
        // The three presets are tried on separate objects in one runtime, each run long enough for
        // its own motion to finish.
        var pot = new GameObject("pot");
        var group = pot.AddComponent<CanvasGroup>();
        var a = pot.AddComponent<Animator>();
        a.runtimeAnimatorController = AnimatorPresets.FadeWithBool("Visible", 0.2f);
        rt.RunFor(0.1f);
        Assert.Equal(0, group.alpha, 3);
        a.SetBool("Visible", true);
        rt.RunFor(0.3f);
        Assert.Equal(1, group.alpha, 3);

        var air = new GameObject("air");
        var airGroup = air.AddComponent<CanvasGroup>();
        var b = air.AddComponent<Animator>();
        b.runtimeAnimatorController = AnimatorPresets.EnterExit("Enter", "Exit");
        b.SetTrigger("Enter");
        rt.RunFor(0.5f);
        Assert.True(b.GetCurrentAnimatorStateInfo().IsName("Shown"));
        Assert.Equal(1, airGroup.alpha, 3);
        b.SetTrigger("Exit");
        rt.RunFor(0.5f);
        Assert.Equal(0, airGroup.alpha, 3);

        var lap = new GameObject("lap");
        var c = lap.AddComponent<Animator>();
        c.runtimeAnimatorController = AnimatorPresets.Pulse("highlight", 1.2f, 0.4f);
        c.SetTrigger("highlight");
        // Caught near the peak of a 0.4 second pulse, where the scale approaches 1.2 but must not
        // exceed it. The later run goes past the end, when it must be back at 1.
        rt.RunFor(0.14f);
        Assert.InRange(lap.transform.localScale.X, 1.15f, 1.2f);
        rt.RunFor(0.5f);
        Assert.Equal(1, lap.transform.localScale.X, 3);
    }
}
