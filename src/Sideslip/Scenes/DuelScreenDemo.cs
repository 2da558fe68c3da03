using Sideslip.Engine.Core;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;
using Sideslip.Relay;

namespace Sideslip.App.Scenes;

/// <summary>The duel screen as a player sees it, for pictures: an offline profile and a relay on loopback;
/// "duel-search" presses the race button, "duel-rival" also shows a computer rival's bike and name.</summary>
public static class DuelScreenDemo
{
    static RelayServer? relay;

    [GameScene("duel-search")]
    public static void Search(Scene scene) => Build(scene, rival: false);

    [GameScene("duel-rival")]
    public static void Rival(Scene scene) => Build(scene, rival: true);

    static void Build(Scene scene, bool rival)
    {
        OfflineProfile.Apply();
        GameManager.driftCoupon = 60;
        if (!DuelRelay.Configured)
        {
            relay ??= new RelayServer();
            relay.Start();
            DuelRelay.Configure("127.0.0.1", relay.Port);
        }
        var nm = DuelScreen.Build(scene);
        new GameObject("DemoPress").AddComponent<PressRace>().Set(nm, rival);
    }

    sealed class PressRace : Behaviour
    {
        NetworkManager? nm;
        bool rival;
        int frames;
        public void Set(NetworkManager n, bool r) { nm = n; rival = r; }

        public override void Update()
        {
            if (nm == null || ++frames != 3) return;
            nm.RaceButton();
            if (!rival || nm.matchmaker == null) return;
            var r = nm.matchmaker.GetRivalAIBike(2);
            r.name = "Nitro_Nox";
            nm.ShowRivalBike(r);
            if (nm.rivalNameText != null) nm.rivalNameText.text = "VS  " + r.name;
            nm.rivalFrame?.SetActive(true);
        }
    }
}
