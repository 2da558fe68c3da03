using Sideslip.Protocol.Relay;
using System.Diagnostics;
using Sideslip.Platform.Net;

namespace Sideslip.Relay.Tests;

/// <summary>A relay on a free loopback port and helpers to drive clients against it.</summary>
internal sealed class RelayFixture : IDisposable
{
    public readonly RelayServer Relay;
    readonly List<RelayClient> clients = new();

    public RelayFixture(RelayOptions? options = null)
    {
        Relay = new RelayServer(options);
        Relay.Start();
    }

    public RelayClient Client()
    {
        var c = new RelayClient();
        clients.Add(c);
        c.Connect("127.0.0.1", Relay.Port);
        Assert.True(PollUntil(() => c.IsWelcomed), "the client was not welcomed");
        return c;
    }

    /// <summary>Polls every client until the condition holds or ten seconds pass.</summary>
    public bool PollUntil(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>Polls for a while so that anything in flight arrives.</summary>
    public void Settle(double seconds = 0.3) => PollUntil(() => false, seconds);

    public static Dictionary<string, object> Props(params (string, object)[] kv) => kv.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>The duel room of the lobby: C0 = 1 and the creator's rank in C1, both shown in the lobby.</summary>
    public static RelayRoomOptions DuelRoom(int rank, int ttlMs = 5000, int max = 2) => new()
    {
        MaxPlayers = max,
        PlayerTtlMs = ttlMs,
        CustomProperties = Props(("C0", 1), ("C1", rank), ("track", 1)),
        LobbyProperties = ["C0", "C1"],
    };

    /// <summary>A room of <paramref name="count"/> clients, the first one its creator and master.</summary>
    public RelayClient[] Room(int count, int ttlMs = 5000)
    {
        var all = Enumerable.Range(0, count).Select(_ => Client()).ToArray();
        all[0].CreateRoom(DuelRoom(3, ttlMs, count));
        Assert.True(PollUntil(() => all[0].InRoom));
        foreach (var c in all.Skip(1))
        {
            c.JoinRandomRoom(Props(("C0", 1)), count, "C1 BETWEEN 1 AND 5");
            Assert.True(PollUntil(() => c.InRoom));
        }
        Assert.True(PollUntil(() => all.All(c => c.Room!.PlayerCount == count)));
        return all;
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Dispose();
        Relay.Dispose();
    }
}
