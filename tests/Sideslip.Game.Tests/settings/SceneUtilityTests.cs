/*
 * Checks that one-shot effects remove themselves after a set span of game time. Spawn makes an
 * effect by name, the test ticks the runtime in fixed steps, and IsDestroyed tells whether the
 * AutoDestruction component has done its work. A fresh Runtime per test keeps objects from one
 * effect out of the next.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Tests.Settings;

/// <summary>The small behaviours scenes put on objects to tidy up after themselves.</summary>
public sealed class SceneUtilityTests : IDisposable
{
    readonly Runtime rt = new();

    public SceneUtilityTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() => rt.Dispose();

    // What is spawned, how long it should stay (game seconds).
    public static TheoryData<string, float> OneShots => new()
    {
        { "bare", 2f },
        { "impact sparks", 0.6f },
        { "crate blast", 1.4f },
        { "crate debris", 1.4f },
    };

    /// <summary>
    /// The bare case sets no lifetime, so its 2 seconds are the component's own default.
    /// </summary>
    static GameObject Spawn(string what) => what switch
    {
        "bare" => new GameObject("Effect").AddComponent<AutoDestruction>().gameObject,
        "impact sparks" => Spawned(() => BikeEffects.Sparks(new Vector3(1, 0, 2), Vector3.UnitX), "HitSparks"),
        "crate blast" => BoxWarContent.Burst(Vector3.Zero, Color.red, sparks: true),
        "crate debris" => BoxWarContent.Burst(Vector3.Zero, Color.green, sparks: false),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// The spawning action hands nothing back, so the object is looked up by name afterwards.
    /// </summary>
    static GameObject Spawned(Action spawn, string name) { spawn(); return GameObject.Find(name)!; }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_effect_stays_for_its_lifetime_and_is_then_gone_by_itself(string what, float lifetime)
    {
        var go = Spawn(what);
        Assert.NotNull(go.GetComponent<AutoDestruction>());
        // For a lifetime of 0.6 s the first loop runs about ten frames to 0.5 s, and six more
        // bring it to about 0.8 s.
        const float step = 0.05f;
        // Alive until just before its time (the first frame starts it), gone soon after.
        for (float t = 0; t < lifetime - 2 * step; t += step) rt.Tick(step);
        Assert.False(go.IsDestroyed, $"{what} went early");
        for (int i = 0; i < 6; i++) rt.Tick(step);
        Assert.True(go.IsDestroyed, $"{what} stayed after {lifetime} s");
    }

    [Fact]
    public void The_lifetime_counts_in_game_time_so_a_paused_race_keeps_its_sparks()
    {
        var go = Spawn("impact sparks");
        rt.Tick(0.05f);
        float scale = Time.timeScale;
        Time.timeScale = 0f;
        // Forty frames would be 2 s, more than three times the 0.6 s lifetime, but at scale 0 no
        // game time passes.
        try { for (int i = 0; i < 40; i++) rt.Tick(0.05f); }
        finally { Time.timeScale = scale; }
        Assert.False(go.IsDestroyed);
        // 14 frames add 0.7 s to the 0.05 s before the pause, which passes 0.6 s.
        for (int i = 0; i < 14; i++) rt.Tick(0.05f);
        Assert.True(go.IsDestroyed);
    }
}
