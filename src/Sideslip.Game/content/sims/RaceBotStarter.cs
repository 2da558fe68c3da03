using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Race;

namespace Sideslip.Game.Content.Race;

/// <summary>Lets the route bot ride a windowed race: it rides through the bike's controls (the mouse and keyboard
/// keep working the pause panel and the results), presses start after a moment and
/// rides until the results are up (for demonstrations and screenshots).</summary>
public sealed class RaceBotStarter : Behaviour
{
    public bool closedRoute = true;
    public float startAfter = 1.5f;
    float waited;
    bool started;

    public static void Start(Runtime rt, bool closedRoute)
    {
        var go = new GameObject("RaceBot");
        go.AddComponent<RaceBotStarter>().closedRoute = closedRoute;
    }

    public override void Update()
    {
        if (started) return;
        var gsm = GameObject.FindObjectOfType<GameSceneManager>();
        if (gsm?.motorcycleScript == null) return;
        waited += Time.unscaledDeltaTime;
        if (waited < startAfter) return;
        if (Shell.GameModes.IsArena(Shell.GameManager.gameMode)) BoxWar.BoxHunterBot.Attach(gsm.motorcycleScript);
        else FollowBot.Attach(gsm.motorcycleScript, gsm.track?.transform.Find("AI_PATH"), closedRoute);
        gsm.BeginRace();
        started = true;
    }
}
