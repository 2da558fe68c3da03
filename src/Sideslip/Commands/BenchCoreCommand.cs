/*
 * Builds chains of objects whose behaviours change and read their transforms, then ticks a
 * headless runtime and prints frame times and allocation per frame as JSON. Spinner supplies the
 * load through the engine's callbacks, while Run owns the runtime and does the timing.
 */
using Sideslip.Engine.Core;

namespace Sideslip.App.Commands;

/// <summary>Measures the behaviour loop: many objects in a hierarchy, each moving its transform every frame.</summary>
[Command("bench", "core", Seeded = true, Help = "[--objects N] [--frames N]  time the behaviour and transform loop headless")]
public sealed class BenchCoreCommand : ICommand
{
    sealed class Spinner : Behaviour
    {
        float angle;
        public override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = MathX.Euler(0f, angle, 0f);
        }
        public override void FixedUpdate() => transform.localPosition += new System.Numerics.Vector3(0, 0, 0.01f);
        /// <summary>
        /// The value is thrown away; the read itself is the load, asking for a world position after
        /// the local changes.
        /// </summary>
        public override void LateUpdate() => _ = transform.position;
    }

    public int Run(CommandArgs args)
    {
        int objects = args.GetInt("objects", 2000);
        int frames = args.GetInt("frames", 600);
        if (objects < 1 || frames < 1) throw new UsageException("--objects and --frames must be at least 1");
        using var rt = new Runtime(headless: true);
        // Ten-deep chains so world-matrix refreshes walk real parents.
        Transform? parent = null;
        for (int i = 0; i < objects; i++)
        {
            // Every tenth object starts a new root, so 25 objects give chains of 10, 10 and 5.
            // Index 0 is a root, so parent is set before its first use.
            var go = i % 10 == 0 ? new GameObject("root" + i) : new GameObject("node" + i, parent!);
            go.AddComponent<Spinner>();
            parent = go.transform;
        }
        // One untimed tick keeps first-frame work out of the figures.
        rt.Tick(1f / 60f);
        var (times, allocated) = TickTimer.Measure(frames, () => rt.Tick(1f / 60f));
        CommandRegistry.PrintJson(new
        {
            objects,
            frames,
            meanFrameMs = Math.Round(times.Average(), 4),
            p99FrameMs = Math.Round(TickTimer.P99(times), 4),
            allocatedBytesPerFrame = allocated / frames,
        });
        return 0;
    }
}
