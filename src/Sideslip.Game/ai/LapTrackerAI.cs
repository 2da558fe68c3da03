using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Race;

namespace Sideslip.Game.AI;

/// <summary>Counts the computer rival's laps on its own chain of checkpoint volumes (the player's chain is a separate
/// one: each tracker switches its volumes on and off). The rival leaving the live checkpoint moves on to the next;
/// leaving the first, the start line, reports a lap to the race.</summary>
public sealed class LapTrackerAI : Behaviour
{
    public List<BoxCollider> checkPointCollidersOfAI = new();
    public int currentCheckPointOfAI;
    /// <summary>Laps reported; the rival starts before the line, so its first crossing reports lap 1.</summary>
    public int lapNoOfAI;
    public GameSceneManager? gameSceneManager;
    /// <summary>Game time of each report, in order (for lap times).</summary>
    public readonly List<float> reportTimes = new();

    bool enabledOnce;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (checkPointCollidersOfAI.Count == 0)
            checkPointCollidersOfAI = gameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).ToList();
        for (int i = 0; i < checkPointCollidersOfAI.Count; i++)
        {
            var c = checkPointCollidersOfAI[i];
            c.isTrigger = true;
            c.gameObject.SetActive(false);
            var relay = c.gameObject.GetComponent<RivalCheckpointRelay>() ?? c.gameObject.AddComponent<RivalCheckpointRelay>();
            relay.tracker = this;
            relay.index = i;
        }
        currentCheckPointOfAI = 0;
        if (checkPointCollidersOfAI.Count > 0) checkPointCollidersOfAI[0].gameObject.SetActive(true);
        gameSceneManager ??= GameObject.Find(GameSceneManager.ObjectName)?.GetComponent<GameSceneManager>();
    }

    static bool IsRival(Collider other) =>
        other.gameObject.CompareTag("AIPlayer") || (other.attachedRigidbody?.gameObject.CompareTag("AIPlayer") ?? false);

    /// <summary>A collider left checkpoint <paramref name="index"/>.</summary>
    public void Left(int index, Collider other)
    {
        if (index != currentCheckPointOfAI || checkPointCollidersOfAI.Count == 0 || !IsRival(other)) return;
        checkPointCollidersOfAI[currentCheckPointOfAI].gameObject.SetActive(false);
        if (currentCheckPointOfAI == 0)
        {
            lapNoOfAI++;
            reportTimes.Add(Time.time);
            gameSceneManager?.AILapCounter(lapNoOfAI);
        }
        currentCheckPointOfAI = (currentCheckPointOfAI + 1) % checkPointCollidersOfAI.Count;
        checkPointCollidersOfAI[currentCheckPointOfAI].gameObject.SetActive(true);
    }
}

/// <summary>Hands a rival checkpoint's exit notices to the rival's lap tracker.</summary>
public sealed class RivalCheckpointRelay : Behaviour, ITriggerListener
{
    public LapTrackerAI? tracker;
    public int index;

    public void OnTriggerExit(Collider other) => tracker?.Left(index, other);
}
