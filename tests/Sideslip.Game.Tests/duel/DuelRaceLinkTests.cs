/*
 * Seats one client in a two-player relay room, runs a headless duel race there, then destroys the
 * player's own bike and expects the game to head for sign-in. The game settings and the relay
 * connection are static, so the constructor sets them before the race is built and Dispose clears
 * them again.
 */
using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;
using Sideslip.Relay;

namespace Sideslip.Game.Tests.Duel;

/// <summary>The duel race in a room of the real relay on loopback, with the rival's seat still empty.</summary>
public sealed class DuelRaceLinkTests : IDisposable
{
    readonly RelayServer relay = new();

    public DuelRaceLinkTests()
    {
        relay.Start();
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.gameMode = GameModes.Duel;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 1;
        NetworkManager.runWithAI = -1;
        // A connection another test left behind would be to another relay.
        DuelRelay.Shutdown();
        DuelRelay.Configure("127.0.0.1", relay.Port);
        var client = DuelRelay.Client!;
        // One stopwatch covers both waits, so welcome and room together get 10 s.
        var sw = Stopwatch.StartNew();
        while (!client.IsWelcomed && sw.Elapsed.TotalSeconds < 10) { client.Poll(); Thread.Sleep(2); }
        // Asked for only once welcomed; the client moves on only when polled.
        client.CreateRoom(new Sideslip.Platform.Net.RelayRoomOptions { MaxPlayers = 2 });
        while (!client.InRoom && sw.Elapsed.TotalSeconds < 10) { client.Poll(); Thread.Sleep(2); }
        Assert.True(client.InRoom);
    }

    public void Dispose()
    {
        DuelRelay.Shutdown();
        GameManager.ResetSession();
        relay.Dispose();
    }

    [Fact]
    public void A_duel_whose_own_bike_is_gone_goes_back_to_sign_in()
    {
        bool loading = false;
        using var race = new HeadlessRace(rt => rt.Scenes.Register(SceneNames.LoadingScreen, _ => loading = true));
        // The short sleeps give the relay real time to answer between steps.
        for (int i = 0; i < 10; i++) { race.Runtime.Tick(Clock.FixedStep); Thread.Sleep(2); }
        // Checked before the bike goes, so that the later sign-in can be put down to its loss.
        Assert.True(GameManager.sceneToLoad != SceneNames.Authentication, "the duel is under way: " + GameManager.sceneToLoad);
        Assert.NotNull(race.Bike.gameObject.GetComponent<MultiplayerBikeManager>());
        GameObject.Destroy(race.Bike.gameObject);
        for (int i = 0; i < 5; i++) race.Runtime.Tick(Clock.FixedStep);
        Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);
        Assert.True(loading, "the loading screen takes over");
    }
}
