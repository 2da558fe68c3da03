using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Race;

/// <summary>Counts the player's laps on the track's chain of checkpoint volumes. Only the live checkpoint is
/// switched on; leaving it moves on to the next, and leaving the first (the start and finish line) reports a lap.</summary>
public sealed class LapTracker : Behaviour
{
    public List<BoxCollider> checkPointColliders = new();
    public int currentCheckPoint;
    /// <summary>Laps reported; the bike starts before the line, so the first crossing reports lap 1.</summary>
    public int lapNo;
    public GameObject? finishtransparentimage;
    public GameSceneManager? gameSceneManager;
    /// <summary>Duel: tells whether a leaving bike is this machine's own.</summary>
    public Func<Collider, bool> isMine = _ => true;

    bool enabledOnce;

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (checkPointColliders.Count == 0)
            checkPointColliders = gameObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).ToList();
        foreach (var c in checkPointColliders)
        {
            c.isTrigger = true;
            c.gameObject.SetActive(false);
            var relay = c.gameObject.GetComponent<CheckpointRelay>() ?? c.gameObject.AddComponent<CheckpointRelay>();
            relay.tracker = this;
        }
        currentCheckPoint = 0;
        if (checkPointColliders.Count > 0) checkPointColliders[0].gameObject.SetActive(true);
        gameSceneManager ??= GameObject.Find(GameSceneManager.ObjectName)?.GetComponent<GameSceneManager>();
    }

    static bool IsPlayer(Collider other) =>
        other.gameObject.CompareTag("Player") || (other.attachedRigidbody?.gameObject.CompareTag("Player") ?? false);

    /// <summary>A collider left checkpoint <paramref name="index"/>.</summary>
    public void Left(int index, Collider other)
    {
        if (index != currentCheckPoint || checkPointColliders.Count == 0) return;
        if (GameManager.gameMode == GameModes.Duel && !isMine(other)) return;
        if (!IsPlayer(other)) return;
        checkPointColliders[currentCheckPoint].gameObject.SetActive(false);
        if (currentCheckPoint == 0)
        {
            lapNo++;
            gameSceneManager?.ShowLapCounter(lapNo);
        }
        currentCheckPoint = (currentCheckPoint + 1) % checkPointColliders.Count;
        checkPointColliders[currentCheckPoint].gameObject.SetActive(true);
        if (lapNo == GameManager.lapMaxCount && currentCheckPoint == 0) finishtransparentimage?.SetActive(true);
    }

    internal int IndexOf(BoxCollider c) => checkPointColliders.IndexOf(c);
}

/// <summary>Hands a checkpoint volume's exit notices to its lap tracker.</summary>
public sealed class CheckpointRelay : Behaviour, ITriggerListener
{
    public LapTracker? tracker;

    public void OnTriggerExit(Collider other)
    {
        var box = gameObject.GetComponent<BoxCollider>();
        if (tracker != null && box != null) tracker.Left(tracker.IndexOf(box), other);
    }
}

#pragma warning disable CS8981 // the finish gate keeps its scene name
/// <summary>The finish gate of a sprint: the player through it finishes; the rival through it may end the race.</summary>
public sealed class wingate : Behaviour, ITriggerListener
{
    public GameSceneManager? gameSceneManager;

    public override void Start() =>
        gameSceneManager ??= GameObject.Find(GameSceneManager.ObjectName)?.GetComponent<GameSceneManager>();

    public void OnTriggerEnter(Collider other)
    {
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (go.CompareTag("Player") || other.gameObject.CompareTag("Player")) gameSceneManager?.Sprint();
        else if (go.CompareTag("AIPlayer") || other.gameObject.CompareTag("AIPlayer")) gameSceneManager?.AIsprint();
    }
}
#pragma warning restore CS8981
