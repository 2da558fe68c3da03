/*
 * Connects bare clients to a relay on loopback, without the room helpers, to check the welcome,
 * the ping answer and the refusal of a wrong connection key. The clients make progress only while
 * they are polled, so each expectation is waited for through PollUntil, which is given the clients
 * that have to advance.
 */
using System.Diagnostics;
using Sideslip.Platform.Net;

namespace Sideslip.Relay.Tests;

public class RelayConnectionTests
{
    static bool PollUntil(Func<bool> done, params RelayClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(5);
        }
        // The condition is asked once more after the loop, so one that came true during the last
        // poll or sleep still counts at the deadline.
        return done();
    }

    [Fact]
    public void Two_clients_on_loopback_get_distinct_actor_numbers_and_answers_to_pings()
    {
        using var relay = new RelayServer();
        relay.Start();
        Assert.True(relay.Port > 0);
        using var a = new RelayClient();
        using var b = new RelayClient();
        a.Connect("127.0.0.1", relay.Port);
        b.Connect("127.0.0.1", relay.Port);
        Assert.True(PollUntil(() => a.IsWelcomed && b.IsWelcomed, a, b));
        Assert.NotEqual(a.ActorNumber, b.ActorNumber);
        a.Ping();
        Assert.True(PollUntil(() => a.LastRoundTripMs >= 0, a));
        Assert.Equal(2, relay.ConnectedPeers);
    }

    [Fact]
    public void A_client_with_the_wrong_key_is_refused()
    {
        using var relay = new RelayServer();
        relay.Start();
        using var c = new RelayClient();
        string? reason = null;
        // The handler is hooked before Connect so that an early refusal cannot be missed.
        c.Disconnected += r => reason = r;
        c.Connect("127.0.0.1", relay.Port, key: "someone-else");
        Assert.True(PollUntil(() => reason != null, c));
        Assert.False(c.IsWelcomed);
        Assert.Equal(0, relay.ConnectedPeers);
    }
}
