/*
 * Drives motion smoothing, particles, gradients and trails by hand-picked time steps and compares
 * the results with worked numbers. Pose and trail tests advance the whole Runtime through Tick,
 * while particle tests call Simulate on an emitter directly. The constructor changes two static
 * settings that outlive a test, so Dispose has to put them back. A drawn pose is read after
 * RenderWorld.BeginFrame, which the test calls again after each change it wants to see.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Tests.Rendering;

/// <summary>Moves one metre along x per physics step.</summary>
sealed class Stepper : Behaviour
{
    public override void FixedUpdate() => transform.position += new Vector3(1, 0, 0);
}

public class MotionAndEffectsTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// Rethrowing makes an exception inside a behaviour fail the test. A budget fixed at 1 keeps
    /// particle counts independent of the current quality settings.
    /// </summary>
    public MotionAndEffectsTests() { Runtime.RethrowBehaviourErrors = true; ParticleEmitter.Budget = () => 1f; }
    public void Dispose()
    {
        rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
        // Restores a delegate, not a number, so later emitters read the quality setting as it
        // stands when they ask.
        ParticleEmitter.Budget = () => QualitySettings.Current.ParticleBudget;
    }

    [Fact]
    public void Drawn_poses_lie_between_the_last_two_steps_children_follow_and_a_teleport_shows_at_once()
    {
        var body = new GameObject("body");
        body.AddComponent<Stepper>();
        body.AddComponent<PoseInterpolator>();
        var wheel = new GameObject("wheel", body.transform);
        wheel.transform.localPosition = new Vector3(0, 0.3f, 0.7f);
        var world = RenderWorld.For(rt);

        // One whole fixed step runs FixedUpdate once. The quarter step after it runs none, but
        // moves the drawn pose along.
        rt.Tick(Clock.FixedStep);                 // step 1: x = 1
        rt.Tick(Clock.FixedStep * 0.25f);          // a quarter of the way to the next step
        world.BeginFrame();
        Assert.Equal(1f, body.transform.position.X, 4);
        Assert.Equal(0.25f, rt.Clock.StepFraction, 3);
        // Between step 0 (x = 0) and step 1 (x = 1), a quarter along.
        Assert.Equal(0.25f, world.DrawMatrix(body.transform).Translation.X, 3);
        // The child has no interpolator of its own: its drawn x comes from the parent's drawn
        // 0.25, with its local offset added. Rounding allows an exact vector comparison.
        Assert.Equal(new Vector3(0.25f, 0.3f, 0.7f), Round(world.DrawMatrix(wheel.transform).Translation));

        rt.Tick(Clock.FixedStep * 0.5f);           // three quarters: still between steps 0 and 1
        world.BeginFrame();
        Assert.Equal(0.75f, world.DrawMatrix(body.transform).Translation.X, 3);

        // A position written between steps must not be blended with the old one, or the body would
        // be drawn sweeping across the gap.
        body.transform.position = new Vector3(50, 0, 0); // moved outside a step
        world.BeginFrame();
        Assert.Equal(50f, world.DrawMatrix(body.transform).Translation.X, 3);
        Assert.Equal(50f, world.DrawMatrix(wheel.transform).Translation.X, 3);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    /// <summary>
    /// Builds an emitter that makes nothing by itself: no rate, and a fixed life of 10 s. The
    /// callback runs last, so it can override these defaults.
    /// </summary>
    static ParticleEmitter Emitter(Action<ParticleEmitter> set)
    {
        var go = new GameObject("fx");
        var e = go.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.startLifetimeMin = e.startLifetimeMax = 10f;
        e.rateOverTime = 0;
        set(e);
        return e;
    }

    [Theory]
    [InlineData(50f, 0f, 1f, 1f, 50)]   // rate over time
    [InlineData(50f, 0f, 0.5f, 1f, 25)]  // the quality budget halves it
    [InlineData(0f, 5f, 1f, 2f, 10)]     // five per metre over two metres
    public void Emission_follows_rate_over_time_and_over_distance(float rate, float perMetre, float budget, float metres, int want)
    {
        // Replaces the budget of 1 set by the constructor; Dispose restores the usual one.
        ParticleEmitter.Budget = () => budget;
        var e = Emitter(p => { p.rateOverTime = rate; p.rateOverDistance = perMetre; });
        e.Play();
        e.Simulate(0.001f); // notes where the emitter stands
        // Fifty steps of 0.02 s make one second, over which the emitter covers the given metres. A
        // rate of 50 with budget 0.5 gives 25, and 5 per metre over 2 m gives 10. No particle
        // reaches its 10 s life meanwhile.
        for (int i = 0; i < 50; i++) { e.transform.position += new Vector3(metres / 50, 0, 0); e.Simulate(0.02f); }
        Assert.InRange(e.particleCount, want - 1, want + 1);
    }

    [Fact]
    public void Bursts_fire_at_their_time_stopping_lets_particles_die_and_the_pool_never_grows()
    {
        var e = Emitter(p => { p.bursts = new[] { new ParticleBurst(0.5f, 10) }; p.maxParticles = 8; p.duration = 5; });
        e.Play();
        // Twenty steps reach 0.4 s, before the burst at 0.5 s; ten more reach 0.6 s, after it.
        for (int i = 0; i < 20; i++) e.Simulate(0.02f);
        Assert.Equal(0, e.particleCount);
        for (int i = 0; i < 10; i++) e.Simulate(0.02f);
        Assert.Equal(8, e.particleCount); // ten asked for, eight fit
        e.Stop();
        Assert.False(e.isPlaying);
        // Twelve seconds outlast the 10 s life, so the pool must be empty by then.
        for (int i = 0; i < 600; i++) e.Simulate(0.02f);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void A_running_emitter_allocates_nothing_per_frame()
    {
        // Lives of 0.2 to 0.4 s at 500 a second keep roughly 150 particles alive, below the cap of
        // 300, so births and deaths both go on during the measurement.
        var e = Emitter(p => { p.rateOverTime = 500; p.maxParticles = 300; p.startLifetimeMin = 0.2f; p.startLifetimeMax = 0.4f; p.rateOverDistance = 3; });
        e.Play();
        long Run()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) { e.transform.position += Vector3.UnitZ * 0.1f; e.Simulate(0.016f); }
            // Includes the colour and size lookup in the measurement, as drawing needs it too.
            // Iterating by reference avoids copying particles.
            foreach (ref readonly var p in e.Alive) _ = e.Appearance(p);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Run(); // first calls compile and warm up
        // Counts bytes allocated on this thread, so a single boxed value or closure in the loop
        // would fail it.
        Assert.Equal(0, Run());
    }

    [Fact]
    public void Particles_fall_with_gravity_fade_with_the_default_alpha_keys_and_local_ones_ride_along()
    {
        var e = Emitter(p => { p.gravityModifier = 1; p.startSpeedMin = p.startSpeedMax = 0; p.startColor = new Color(1, 0.5f, 0.25f, 1); });
        e.Emit(1);
        for (int i = 0; i < 50; i++) e.Simulate(0.02f);
        var p0 = e.Alive[0];
        Assert.Equal(-9.81f, p0.velocity.Y, 2);
        // Compared to the whole metre, because moving in 0.02 s steps only approximates the exact
        // fall of 4.905 m.
        Assert.Equal(-9.81f / 2, p0.position.Y, 0);
        // Life 10 s, one second gone: alpha keys 1 at 0, 0.8 at 0.8 give 0.975 at 0.1.
        var (c, _) = e.Appearance(p0);
        Assert.Equal(0.975f, c.a, 3);
        Assert.Equal(0.5f, c.g, 3);

        // With no radius and no speed the particle sits on the emitter's origin, so its world x
        // must be the emitter's 7.
        var local = Emitter(p => { p.simulationSpace = SimulationSpace.Local; p.startSpeedMin = p.startSpeedMax = 0; p.shapeRadius = 0; });
        local.Emit(1);
        local.transform.position = new Vector3(7, 0, 0);
        local.Simulate(0.02f);
        Assert.Equal(7f, local.WorldPosition(local.Alive[0]).X, 3);
    }

    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.4f, 0.9f, 0.5f)]
    [InlineData(0.8f, 0.8f, 0f)]
    [InlineData(0.9f, 0.4f, 0f)]
    [InlineData(2f, 0f, 0f)]
    public void Gradients_blend_between_keys_and_hold_at_the_ends(float t, float alpha, float green)
    {
        var g = new Gradient();
        // Colour and alpha have separate keys. At 0.9 green has passed its last key at 0.8 and
        // holds 0, while alpha is halfway from 0.8 to 0 and gives 0.4.
        g.SetKeys(new[] { (new Color(1, 1, 1), 0f), (new Color(1, 0, 0), 0.8f) }, new[] { (1f, 0f), (0.8f, 0.8f), (0f, 1f) });
        var c = g.Evaluate(t);
        Assert.Equal(alpha, c.a, 3);
        Assert.Equal(green, c.g, 3);
    }

    [Fact]
    public void Trails_keep_points_for_their_time_only_and_skip_tiny_moves()
    {
        var go = new GameObject("marker");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f; trail.minVertexDistance = 0.1f;
        // The 100 ticks last 2 s, four times the trail's time, so old points have been dropped by
        // the end. Each 0.2 m move exceeds the 0.1 m minimum and may add a point.
        for (int i = 0; i < 100; i++)
        {
            go.transform.position = new Vector3(i * 0.2f, 0, 0);
            rt.Tick(0.02f);
        }
        // Half a second at 50 frames a second: about 25 points, oldest first.
        Assert.InRange(trail.positionCount, 24, 27);
        float now = (float)rt.Clock.Time;
        Assert.True(trail.GetPoint(0, now).position.X < trail.GetPoint(trail.positionCount - 1, now).position.X);
        // Age is a fraction of the trail's time, so the oldest point is close to 1.
        Assert.InRange(trail.GetPoint(0, now).age, 0.9f, 1f);
        int n = trail.positionCount;
        go.transform.position += new Vector3(0.01f, 0, 0);
        rt.Tick(0.0001f);
        // The 0.01 m move is too short for a new point. The count may still fall, as an old point
        // can expire during this tick.
        Assert.True(trail.positionCount <= n);
    }
}
