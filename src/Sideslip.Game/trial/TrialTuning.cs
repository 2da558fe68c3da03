/*
 * Reads trial.json once, on the first use of Values, and keeps the object in a static field, so
 * the static shortcuts and later readers share the same loaded numbers.
 */
using Sideslip.Game.Settings;

namespace Sideslip.Game.Trial;

/// <summary>The time trial's authored values (data/trial.json).</summary>
public sealed class TrialTuning
{
    public int laps;
    public int sprintSplits;
    public float sprintGateMargin;
    public float poseEvery;
    public float gapShowSeconds;
    public float ghostOpacity;
    public int boardPageSize;

    static TrialTuning? loaded;
    public static TrialTuning Values => loaded ??= DataFile.Load<TrialTuning>("trial.json");

    public static int SprintSplits => Values.sprintSplits;
    public static float SprintGateMargin => Values.sprintGateMargin;
}
