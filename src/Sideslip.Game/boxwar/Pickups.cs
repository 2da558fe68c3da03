using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Riding;

namespace Sideslip.Game.BoxWar;

/// <summary>Who set off a pick-up: the player's bike is tagged "Player" on its body and colliders.</summary>
static class PickupRider
{
    public static GameObject Owner(Collider other) => other.attachedRigidbody?.gameObject ?? other.gameObject;

    public static bool IsPlayer(Collider other) => other.CompareTag("Player") || Owner(other).CompareTag("Player");
}

/// <summary>A pick-up that clears the red boxes around it when the player rides into it, then is gone.</summary>
public sealed class BoxDestroyer : Behaviour, ITriggerListener
{
    /// <summary>Red boxes this close to the pick-up go.</summary>
    public float destructionRadius = BoxWarTuning.Authored.destructionRadius;
    /// <summary>The blast left where each red box stood.</summary>
    public GameObject? blastRedbox;
    /// <summary>Called with each red box as it goes (the arena's own effect).</summary>
    public Action<Transform>? blasted;

    public void OnTriggerEnter(Collider other)
    {
        if (!PickupRider.IsPlayer(other)) return;
        var seen = new HashSet<GameObject>();
        foreach (var c in Physics.OverlapSphere(transform.position, destructionRadius, LayerMask.AllLayers, QueryTriggerInteraction.Collide))
        {
            var box = c.gameObject;
            if (!box.CompareTag("RedGate") || !seen.Add(box)) continue;
            if (blastRedbox != null) GameObject.Instantiate(blastRedbox, box.transform.position, box.transform.rotation).SetActive(true);
            blasted?.Invoke(box.transform);
            GameObject.Destroy(box);
        }
        GameObject.Destroy(gameObject);
    }
}

#pragma warning disable CS8981 // the pick-up keeps its scene name
/// <summary>A pick-up that tops up the player's boost tank (never beyond full) each time the bike rides into it.</summary>
public sealed class normalboxboost : Behaviour, ITriggerListener
{
    /// <summary>Boost added, in tank units (the tank holds 100).</summary>
    public float powerupboost = BoxWarTuning.Authored.powerupboost;

    public void OnTriggerEnter(Collider other)
    {
        if (!PickupRider.IsPlayer(other)) return;
        var bike = PickupRider.Owner(other).GetComponent<MotorcycleScript>();
        if (bike == null) return;
        bike.currentBoost = MathF.Min(bike.currentBoost + powerupboost, 100f);
    }
}
#pragma warning restore CS8981
