using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.AI;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Race;

/// <summary>The computer rivals of the race scene: a painted bike with its route tracker, rider controller and drift
/// scorer on the track's route, plus the route tracker of the player's bike and the lead read-out on the HUD.</summary>
public static class RivalTemplate
{
    public const string ScorerName = "AIScoreManager";
    public const string PositionPanelName = "PositionPanel";

    /// <summary>Builds rival template <paramref name="n"/> (counted from 1) standing at <paramref name="start"/>.</summary>
    public static MotorcycleScript Build(IBikePhysicsKit kit, GameSceneManager gsm, int n, Transform start)
    {
        var tuning = RivalTuning.Load();
        var row = tuning.Rival(n);
        // The start marks the road surface; the bike stands on its wheels above it.
        var at = start.position + start.up * gsm.spawnLift;
        var rival = BikeTemplate.Build(kit, at, start.rotation, ai: true, name: row.name);
        // A duel's computer rival rides the dress it was drawn; race rivals wear their template's paint.
        bool duelComputer = GameManager.gameMode == GameModes.Duel && Duel.NetworkManager.runWithAI >= 0 && Duel.NetworkManager.AIBikeObj.bodyWrapNo > 0;
        var look = duelComputer ? Duel.NetworkManager.AIBikeObj : BikeObject.ForRaceRival(n, row.paint);
        var gears = duelComputer ? Duel.NetworkManager.AIRiderGears : BikeObject.GearsForRaceRival(n);
        BikeAssembly.DressRaceBike(rival, look, gears, kit);
        BikeEffects.AddSmoke(rival);
        rival.ApplyReducedRecord(new BikeObject { grip = row.grip, engineTorque = row.engineTorque, maxSpeed = row.maxSpeed, smokeClr = Rgba.White });

        var circuit = Circuit(gsm.track);
        var tracker = rival.gameObject.AddComponent<WaypointProgressTracker>();
        tuning.ApplyTo(tracker);
        tracker.circuit = circuit;

        var ray = new GameObject("RayCastPoint", rival.transform);
        ray.transform.localPosition = new Vector3(tuning.rider.rayCastPoint.ElementAtOrDefault(0), tuning.rider.rayCastPoint.ElementAtOrDefault(1), tuning.rider.rayCastPoint.ElementAtOrDefault(2));
        AIRider rider = row.controller == nameof(AIControl) ? rival.gameObject.AddComponent<AIControl>() : rival.gameObject.AddComponent<AIController>();
        tuning.ApplyTo(rider);
        rider.rayCastPoint = ray.transform;
        if (tracker.target != null) rider.SetTarget(tracker.target);

        var scoring = ScoringTuning.Load();
        var smGo = new GameObject(ScorerName);
        smGo.SetActive(false);
        smGo.AddComponent<ComboCounterScript>().Configure(scoring.rivalCombo);
        var scorer = smGo.AddComponent<AIScoreManagerScript>();
        scorer.Configure(scoring.rivalScorer);
        scorer.scoreMultiplier = row.scoreMultiplier;
        scorer.CCScript = smGo.GetComponent<ComboCounterScript>();
        scorer.bikeScript = rival;
        smGo.SetActive(true);

        // The player's bike measures its progress on the same route, for the lead read-out.
        if (gsm.motorcycleScript is { } player && player.gameObject.GetComponent<WaypointProgressTracker>() == null)
        {
            var own = player.gameObject.AddComponent<WaypointProgressTracker>();
            tuning.ApplyTo(own);
            own.circuit = circuit;
        }
        var panel = GameObject.Find("RaceHud")?.transform.FindDeep(PositionPanelName)?.gameObject;
        if (panel != null)
        {
            panel.SetActive(true);
            var lead = panel.GetComponent<PositionScript>() ?? panel.AddComponent<PositionScript>();
            lead.GSManager = gsm;
            lead.LeadOrLooseText = panel.transform.Find("Position")?.gameObject.GetComponent<Text>();
            lead.rivalWPTracker = tracker;
            lead.playerWPTracker = gsm.motorcycleScript?.gameObject.GetComponent<WaypointProgressTracker>();
        }
        return rival;
    }

    /// <summary>The track's route with its circuit (added on first use); an open route on a sprint track.</summary>
    public static WaypointCircuit? Circuit(GameObject? track)
    {
        var route = track?.transform.Find("AI_PATH");
        if (route == null) return null;
        var circuit = route.gameObject.GetComponent<WaypointCircuit>();
        if (circuit != null) return circuit;
        circuit = route.gameObject.AddComponent<WaypointCircuit>();
        // A loop's last point lies one spacing before its first; a sprint's route ends far from where it began.
        var points = route.Children.Select(c => c.position).ToList();
        if (points.Count > 2)
        {
            float spacing = Vector3.Distance(points[0], points[1]);
            circuit.closed = Vector3.Distance(points[^1], points[0]) < spacing * 2f;
        }
        circuit.Refresh();
        return circuit;
    }
}
