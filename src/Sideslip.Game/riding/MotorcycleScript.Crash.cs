namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    void StartCrashRoutines() { }

    /// <summary>Physics steps 12 and 13: the trap test and the crash handling.</summary>
    void CrashStep()
    {
        if (trapTimer > 1f) { crashed = true; trapTimer = 0f; }
    }

    void BackwardTravelCrashTest() { }
}
