using Sideslip.Game.Garage;

namespace Sideslip.Game.Tutorial;

/// <summary>The tutorial's authored values (data/tutorial.json).</summary>
public sealed class TutorialTuning
{
    public float bikeLeanGain = 82f;
    public float boxLoadDelay = 3f, boxDescDelay = 0.5f, endScreenDelay = 2f, explanationSeconds = 3f;

    public static TutorialTuning Load() => Settings.DataFile.Load<TutorialTuning>("tutorial.json");

    public void Apply(TutorialScript t)
    {
        t.boxLoadDelay = boxLoadDelay;
        t.boxDescDelay = boxDescDelay;
        t.endScreenDelay = endScreenDelay;
        t.explanationSeconds = explanationSeconds;
    }

    /// <summary>The fixed tutorial bike: the authored bike with the tutorial's lean gain.</summary>
    public BikeObject Bike()
    {
        var b = Shell.OfflineProfile.DefaultBike();
        b.bikeName = "Tutorial";
        b.chassisHorizontalLean = bikeLeanGain;
        return b;
    }
}
