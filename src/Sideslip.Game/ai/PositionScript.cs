using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;

namespace Sideslip.Game.AI;

/// <summary>The race HUD's lead-or-lose read-out against a computer rival: "1/2" while the player is further along the
/// route than the rival, "2/2" otherwise, its colour easing toward the leading or the trailing colour.</summary>
public sealed class PositionScript : Behaviour
{
    public GameSceneManager? GSManager;
    public Text? LeadOrLooseText;
    public Color lowerScoreColor = new(1f, 0.36f, 0.3f, 1f), higherScoreColor = new(0.35f, 1f, 0.5f, 1f);
    public WaypointProgressTracker? playerWPTracker, rivalWPTracker;

    public override void OnEnable() => FindTrackers();

    void FindTrackers()
    {
        GSManager ??= GameObject.Find(GameSceneManager.ObjectName)?.GetComponent<GameSceneManager>();
        playerWPTracker ??= GSManager?.motorcycleScript?.gameObject.GetComponent<WaypointProgressTracker>();
        rivalWPTracker ??= GSManager?.aiMotorcycleScript?.gameObject.GetComponent<WaypointProgressTracker>();
    }

    /// <summary>True while the player is ahead along the route (equal progress does not lead).</summary>
    public bool Leading => playerWPTracker != null && rivalWPTracker != null && playerWPTracker.progressDistance > rivalWPTracker.progressDistance;

    public override void Update()
    {
        if (playerWPTracker == null || rivalWPTracker == null) FindTrackers();
        if (LeadOrLooseText == null || playerWPTracker == null || rivalWPTracker == null) return;
        bool leading = Leading;
        var text = leading ? "1/2" : "2/2";
        if (LeadOrLooseText.text != text) LeadOrLooseText.text = text;
        var c = LeadOrLooseText.color;
        var goal = leading ? higherScoreColor : lowerScoreColor;
        LeadOrLooseText.color = new Color(c.r + (goal.r - c.r) * 0.1f, c.g + (goal.g - c.g) * 0.1f, c.b + (goal.b - c.b) * 0.1f, c.a + (goal.a - c.a) * 0.1f);
    }
}
