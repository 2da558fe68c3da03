/*
 * Drives a Runtime by hand and checks what its clock does to physics steps, coroutines, timed
 * calls and delayed destruction. Tick advances one frame of a given length, RunFor a span of time
 * and RunSteps a number of steps, so the tests need no real waiting. Small behaviours and the Mark
 * routine record what ran, in fields or a list, and the tests compare that with times worked out
 * from the 0.02 s step. Game objects are made without naming a runtime, so the rt field has to
 * exist before a test body starts.
 */
using System.Collections;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Core;

public class TimeAndRoutineTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, but this flag is static and outlives it, so
    /// Dispose has to put it back to false.
    /// </summary>
    public TimeAndRoutineTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Theory]
    // frame length, time scale, frames → physics steps expected
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(0.01f, 1f, 100, 50)]   // two frames make one step
    [InlineData(1f / 60, 1f, 60, 50)]  // 60 fps still gives 50 steps a second
    [InlineData(0.02f, 0.25f, 200, 50)] // slow motion: a step every fourth frame
    [InlineData(0.02f, 0f, 100, 0)]    // frozen: no step at all
    [InlineData(0.25f, 1f, 4, 32)]     // long frames hit the cap of 8 steps
    public void Step_accumulator_runs_whole_steps_of_game_time(float frame, float scale, int frames, int expectedSteps)
    {
        rt.Clock.TimeScale = scale;
        for (int i = 0; i < frames; i++) rt.Tick(frame);
        Assert.Equal(expectedSteps, rt.Clock.StepCount);
        // Game time counts the full frame even where steps are capped: four frames of 0.25 s give
        // 1 s on the clock but 4 × 8 = 32 steps, not 50.
        Assert.Equal(frame * frames * Math.Min(scale, 1f), rt.Clock.Time, 3);
        Assert.Equal(frame * frames, rt.Clock.UnscaledTime, 3);
    }

    [Fact]
    public void Inside_a_step_delta_time_is_the_fixed_step()
    {
        var go = new GameObject("x");
        var rec = go.AddComponent<DeltaRecorder>();
        // One frame of 0.0167 s is shorter than a step, so FixedUpdate first runs in the second
        // tick, when 0.0333 s have gathered.
        rt.Tick(1f / 60);
        rt.Tick(1f / 60);
        Assert.Equal(Clock.FixedStep, rec.FixedDelta);
        Assert.Equal(1f / 60, rec.FrameDelta, 5);
    }

    sealed class DeltaRecorder : Behaviour
    {
        public float FixedDelta, FrameDelta;
        public override void FixedUpdate() => FixedDelta = Time.deltaTime;
        public override void Update() => FrameDelta = Time.deltaTime;
    }

    sealed class Host : Behaviour { }

    /// <summary>
    /// The log shows how far the routine got: the start is written before the wait and the end only
    /// after it. The wait may be null, a wait object, a task or another routine.
    /// </summary>
    static IEnumerator Mark(List<string> log, string name, object wait)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":end");
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_while_unscaled_waits_go_on()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        host.StartCoroutine(Mark(log, "scaled", new WaitForSeconds(0.5f)));
        host.StartCoroutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        rt.Clock.TimeScale = 0f;
        rt.RunFor(1f);
        Assert.Equal(new[] { "scaled:start", "real:start", "real:end" }, log);
        rt.Clock.TimeScale = 1f;
        // Only scaled time counts here: 0.4 s is short of the 0.5 s wait, and the further 0.12 s
        // brings it to 0.52 s.
        rt.RunFor(0.4f);
        Assert.DoesNotContain("scaled:end", log);
        rt.RunFor(0.12f);
        Assert.Contains("scaled:end", log);
    }

    [Fact]
    public void Routines_wait_for_frames_steps_conditions_tasks_and_nested_routines()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        var tcs = new TaskCompletionSource<int>();
        bool flag = false;
        host.StartCoroutine(Mark(log, "frame", null!));
        host.StartCoroutine(Mark(log, "step", new WaitForFixedUpdate()));
        host.StartCoroutine(Mark(log, "until", new WaitUntil(() => flag)));
        host.StartCoroutine(Mark(log, "task", tcs.Task));
        host.StartCoroutine(Mark(log, "nested", Mark(log, "inner", new WaitForSeconds(0.1f))));
        Assert.DoesNotContain("frame:end", log);            // a routine runs to its first wait at once, no further
        rt.Tick(0.01f);                                     // half a step: no physics step
        Assert.Contains("frame:end", log);
        Assert.DoesNotContain("step:end", log);
        rt.Tick(0.01f);
        Assert.Contains("step:end", log);
        flag = true;
        rt.Tick(0.01f);
        Assert.Contains("until:end", log);
        Assert.DoesNotContain("task:end", log);
        tcs.SetResult(1);
        rt.Tick(0.01f);
        Assert.Contains("task:end", log);
        // The inner wait of 0.1 s began at the start and 0.04 s have passed, so it ends well
        // within this run. The outer routine must resume directly after it, with no other entry
        // between.
        rt.RunFor(0.1f);
        Assert.Equal(log.IndexOf("inner:end") + 1, log.IndexOf("nested:end"));
    }

    [Fact]
    public void Switching_an_object_off_stops_its_routines_and_stop_all_stops_them()
    {
        var go = new GameObject("host");
        var host = go.AddComponent<Host>();
        var log = new List<string>();
        var r = host.StartCoroutine(Mark(log, "a", new WaitForSeconds(0.1f)));
        go.SetActive(false);
        Assert.True(r.IsDone);
        // Switching the object on again does not revive the stopped routine, which is why a:end is
        // missing from the final log although its wait would have run out.
        go.SetActive(true);
        host.StartCoroutine(Mark(log, "b", new WaitForSeconds(0.1f)));
        host.StartCoroutine(Mark(log, "c", new WaitForSeconds(0.1f)));
        host.StopAllCoroutines();
        rt.RunFor(0.5f);
        Assert.Equal(new[] { "a:start", "b:start", "c:start" }, log);
    }

    sealed class Invoker : Behaviour
    {
        public int Once, Repeats, ByName;
        public void Hit() => Once++;
        void Named() => ByName++;
        public void Tick() => Repeats++;
        public override void Start()
        {
            Invoke(Hit, 0.5f);
            // The call by name reaches a private method, while the other two pass the method
            // itself.
            Invoke("Named", 0.2f);
            InvokeRepeating(Tick, 0.1f, 0.25f);
        }
    }

    [Fact]
    public void Timed_calls_fire_once_or_repeat_in_game_time_and_cancel()
    {
        var inv = new GameObject("inv").AddComponent<Invoker>();
        rt.RunFor(0.48f);
        Assert.Equal(0, inv.Once);
        Assert.Equal(1, inv.ByName);
        Assert.Equal(2, inv.Repeats);                        // at 0.1 and 0.35
        rt.Clock.TimeScale = 0f;
        rt.RunFor(2f);                                       // frozen: nothing fires
        Assert.Equal(0, inv.Once);
        rt.Clock.TimeScale = 1f;
        // Game time goes from 0.48 to 0.63 s, past the single call at 0.5 and the third repeat at
        // 0.6 but short of the fourth at 0.85. The two frozen seconds do not count.
        rt.RunFor(0.15f);
        Assert.Equal(1, inv.Once);
        Assert.Equal(3, inv.Repeats);                        // 0.6
        // A repeat started from a method can still be looked up by that method's name.
        Assert.True(inv.IsInvoking(nameof(Invoker.Tick)));
        inv.CancelInvoke();
        rt.RunFor(1f);
        Assert.Equal(3, inv.Repeats);
        Assert.False(inv.IsInvoking());
    }

    [Fact]
    public void Delayed_destruction_happens_after_the_delay_in_game_time()
    {
        var go = new GameObject("smoke");
        GameObject.Destroy(go, 0.5f);
        rt.RunFor(0.4f);
        Assert.False(go.IsDestroyed);
        rt.RunFor(0.12f);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("smoke"));
    }
}

public class RoutineSelfStopTests : IDisposable
{
    readonly Runtime rt = new();
    public RoutineSelfStopTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    sealed class SceneHopper : Behaviour
    {
        public System.Collections.IEnumerator Hop()
        {
            // StartCoroutine runs a routine up to its first wait, so without this wait the scene
            // would change inside that call and not in a later step of the routine.
            yield return null;
            SceneManager.LoadScene("Next");            // destroys this object and so stops this routine
        }
    }

    [Fact]
    public void A_routine_whose_object_is_destroyed_by_its_own_step_ends_quietly()
    {
        rt.Scenes.Register("First", s => new GameObject("hopper").AddComponent<SceneHopper>());
        rt.Scenes.Register("Next", s => new GameObject("arrived"));
        rt.Scenes.Load("First");
        var h = GameObject.FindObjectOfType<SceneHopper>()!;
        // The routine handle is kept here because its object is gone by the time the result is
        // checked.
        var routine = h.StartCoroutine(h.Hop());
        rt.RunSteps(3);
        Assert.True(routine.IsDone);
        Assert.Null(routine.Error);
        Assert.NotNull(GameObject.Find("arrived"));
    }
}
