/*
 * Pins down when the runtime calls the hooks of a Behaviour, and in what order. Small behaviours
 * write each hook they get to the one static list in Probe; a test acts on objects or ticks the
 * runtime, then takes the list as a single string and compares it with the expected sequence.
 * Since the log is shared, it shows order across objects as well as within one. The test class
 * clears it before each test and makes errors in behaviours surface, except where a test is about
 * those errors.
 */
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Core;

/// <summary>Records every hook it gets, for lifecycle tables.</summary>
sealed class Probe : Behaviour
{
    /// <summary>
    /// Static, so hooks of different behaviours land in one list in the order they were called;
    /// StepOnly, LateOnly and StartOnly write here too.
    /// </summary>
    public static List<string> Log = new();
    public string Id = "p";
    public Probe? Partner = null;
    public List<int> Numbers = new() { 1, 2 };
    void Say(string hook) => Log.Add($"{Id}.{hook}");
    public override void Awake() => Say("Awake");
    public override void OnEnable() => Say("OnEnable");
    public override void Start() => Say("Start");
    public override void FixedUpdate() => Say("FixedUpdate");
    public override void Update() => Say("Update");
    public override void LateUpdate() => Say("LateUpdate");
    public override void OnDisable() => Say("OnDisable");
    public override void OnDestroy() => Say("OnDestroy");
}

/// <summary>Fills in only some of the frame calls (the rest stay the base class's empty ones).</summary>
sealed class StepOnly : Behaviour
{
    public string Id = "s";
    /// <summary>
    /// Switched on during the next physics step, then set back to null so that it happens once.
    /// </summary>
    public Behaviour? SwitchOn;
    public override void Start() => Probe.Log.Add($"{Id}.Start");
    public override void FixedUpdate()
    {
        Probe.Log.Add($"{Id}.FixedUpdate");
        if (SwitchOn != null) { SwitchOn.enabled = true; SwitchOn = null; }
    }
}

class LateOnly : Behaviour
{
    public string Id = "l";
    public override void Start() => Probe.Log.Add($"{Id}.Start");
    public override void LateUpdate() => Probe.Log.Add($"{Id}.LateUpdate");
}

/// <summary>
/// Overrides nothing itself: its LateUpdate comes from LateOnly, so the runtime has to count
/// inherited overrides as filled in.
/// </summary>
sealed class LateHeir : LateOnly { }

sealed class StartOnly : Behaviour
{
    public string Id = "q";
    public override void Start() => Probe.Log.Add($"{Id}.Start");
}

public class LifecycleTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// With rethrowing on, an exception in a hook fails the test instead of being swallowed. The
    /// flag is static, so Dispose puts it back.
    /// </summary>
    public LifecycleTests() { Probe.Log.Clear(); Runtime.RethrowBehaviourErrors = true; }
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>
    /// Returns the hooks logged since the last call, joined by spaces, and empties the log, so each
    /// check sees its own step alone. No hooks gives an empty string.
    /// </summary>
    static string Take()
    {
        var s = string.Join(" ", Probe.Log);
        Probe.Log.Clear();
        return s;
    }

    [Fact]
    public void Hooks_follow_the_frame_order_and_each_switch_calls_its_hook_once()
    {
        var go = new GameObject("bike");
        // Adding the probe already logs Awake and OnEnable, which is why the first step below does
        // nothing and still expects them.
        var p = go.AddComponent<Probe>();
        (Action act, string expected)[] steps =
        {
            (() => { }, "p.Awake p.OnEnable"),                                   // added to an active object: awake and enable at once
            (() => rt.Tick(Clock.FixedStep), "p.Start p.FixedUpdate p.Update p.LateUpdate"), // start before its first step
            (() => p.enabled = false, "p.OnDisable"),
            (() => p.enabled = false, ""),                                       // no second disable
            (() => rt.Tick(Clock.FixedStep), ""),                                // a disabled behaviour is not called
            (() => p.enabled = true, "p.OnEnable"),
            (() => go.SetActive(false), "p.OnDisable"),
            (() => p.enabled = false, ""),                                       // already off through its object
            (() => go.SetActive(true), ""),                                      // the behaviour itself is still off
            (() => p.enabled = true, "p.OnEnable"),
            (() => rt.Tick(0.01f), "p.Update p.LateUpdate"),                      // half a step: no physics step yet
            (() => rt.Tick(0.01f), "p.FixedUpdate p.Update p.LateUpdate"),
            (() => { GameObject.Destroy(go); }, ""),                             // destruction waits for the end of the frame
            (() => rt.Tick(0.001f), "p.Update p.LateUpdate p.OnDisable p.OnDestroy"),
            (() => rt.Tick(Clock.FixedStep), ""),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // The steps build on each other: each one starts from the state the previous ones
            // left, so their order matters.
            steps[i].act();
            Assert.True(steps[i].expected == Take(), $"step {i}: expected '{steps[i].expected}'");
        }
    }

    [Fact]
    public void Behaviours_get_only_the_frame_calls_they_fill_in_and_start_where_they_always_did()
    {
        var go = new GameObject("mixed");
        go.AddComponent(new StartOnly());
        var s = (StepOnly)go.AddComponent(new StepOnly());
        go.AddComponent(new LateHeir { Id = "h" });
        // Switched on by the step behaviour during a physics step: it starts right there, in the step's pass over
        // the behaviours, although it has no step of its own.
        var later = (StartOnly)go.AddComponent(new StartOnly { Id = "q2" });
        // Switched off before the first tick, so its Start is held back and q2 is missing from the
        // first expected string.
        later.enabled = false;
        go.AddComponent(new StepOnly { Id = "s2" });
        rt.Tick(Clock.FixedStep);
        // All the Starts come before the first FixedUpdate, in the order the components were
        // added.
        Assert.Equal("q.Start s.Start h.Start s2.Start s.FixedUpdate s2.FixedUpdate h.LateUpdate", Take());
        s.SwitchOn = later;                  // passed over while it was off; switched on again mid-step
        rt.Tick(Clock.FixedStep);
        // q2 sits between s and s2 in the list, so the same pass reaches it right after s switches
        // it on.
        Assert.Equal("s.FixedUpdate q2.Start s2.FixedUpdate h.LateUpdate", Take());
        rt.Tick(Clock.FixedStep);
        // Start isn't repeated, and q2 has no other hook to log.
        Assert.Equal("s.FixedUpdate s2.FixedUpdate h.LateUpdate", Take());
    }

    [Fact]
    public void Objects_created_inactive_wake_on_first_activation_and_children_follow_parents()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        var p = child.AddComponent<Probe>();
        // Under an inactive parent even Awake waits, so adding the component logs nothing.
        Assert.Equal("", Take());
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        Assert.Equal("p.Awake p.OnEnable", Take());
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", Take());
        GameObject.DestroyImmediate(parent);
        // OnDisable already ran when the parent was switched off, so destruction adds OnDestroy
        // alone.
        Assert.Equal("p.OnDestroy", Take());
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void Behaviours_are_called_in_creation_order_and_a_failing_one_does_not_stop_the_others()
    {
        // The constructor turned rethrowing on; here the runtime must catch the errors itself and
        // carry on.
        Runtime.RethrowBehaviourErrors = false;
        Engine.Core.Log.Quiet = true;
        try
        {
            var a = new GameObject("a").AddComponent<Probe>(); a.Id = "a";
            new GameObject("boom").AddComponent<Thrower>();
            var b = new GameObject("b").AddComponent<Probe>(); b.Id = "b";
            // Drops the Awake and OnEnable entries, which were logged under the default Id because
            // a and b got theirs only after being added.
            Take();
            rt.Tick(Clock.FixedStep);
            Assert.Equal("a.Start b.Start a.FixedUpdate b.FixedUpdate a.Update b.Update a.LateUpdate b.LateUpdate", Take());
        }
        finally { Engine.Core.Log.Quiet = false; }
    }

    /// <summary>
    /// Fails in both the physics step and the frame update, so each of those passes must get beyond
    /// it to reach b.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public override void FixedUpdate() => throw new InvalidOperationException("boom");
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
