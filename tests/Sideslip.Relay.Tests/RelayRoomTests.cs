/*
 * Exercises rooms on a live relay through RelayFixture: matchmaking, traffic between players,
 * forged messages, flooding, the order of states, held seats and a refused hello. Room(n) returns
 * welcomed clients that already share a room, index 0 being its creator and master; a test then
 * acts through one client and looks at the result through another. Clients advance only while the
 * fixture polls them, so handlers are hooked before the message is sent and assertions follow a
 * PollUntil or Settle. The last test speaks to the relay with plain LiteNetLib instead.
 */
using Sideslip.Protocol.Relay;
using LiteNetLib;
using LiteNetLib.Utils;
using Sideslip.Platform.Net;
using static Sideslip.Relay.Tests.RelayFixture;

namespace Sideslip.Relay.Tests;

public class RelayRoomTests
{
    [Fact]
    public void Matchmaking_joins_a_room_whose_lobby_properties_pass_the_filter_and_only_such_a_room()
    {
        using var f = new RelayFixture();
        var creator = f.Client();
        // DuelRoom puts the rank in C1 and allows two players by default, which is what the
        // filters and the full-room check below rely on.
        creator.CreateRoom(DuelRoom(rank: 3));
        Assert.True(f.PollUntil(() => creator.InRoom));
        var name = creator.Room!.Name;
        // DuelRoom sets no name, so the 24 lowercase hex digits come from the room's creation and
        // not from this test.
        Assert.Matches("^[0-9a-f]{24}$", name);
        Assert.True(creator.IsMasterClient);

        // Too high a rank, a property the room does not hold, a hidden property: no match.
        var outsider = f.Client();
        var fails = new List<string>();
        outsider.JoinRandomFailed += fails.Add;
        outsider.JoinRandomRoom(Props(("C0", 1)), 2, "C1 BETWEEN 6 AND 10");
        outsider.JoinRandomRoom(Props(("C0", 2)), 2, "");
        outsider.JoinRandomRoom(Props(("C0", 1)), 2, "track = 1");
        outsider.JoinRandomRoom(Props(("C0", 1)), 2, "C1 = 1; DROP TABLE rooms");
        // The four requests go out without waiting in between, so fails[3] is the answer to the
        // malformed filter only as long as answers come back in the order asked.
        Assert.True(f.PollUntil(() => fails.Count == 4));
        Assert.False(outsider.InRoom);
        Assert.StartsWith("bad filter", fails[3]);

        var joiner = f.Client();
        joiner.JoinRandomRoom(Props(("C0", 1)), 2, "C1 BETWEEN 1 AND 5");
        // Both sides are awaited: the joiner may know it is in before the creator has heard of the
        // second player.
        Assert.True(f.PollUntil(() => joiner.InRoom && creator.Room!.PlayerCount == 2));
        Assert.Equal(name, joiner.Room!.Name);
        // The same property that could not be matched from the lobby is visible once inside the
        // room.
        Assert.Equal(1, joiner.Room.CustomProperties["track"]);
        Assert.False(joiner.IsMasterClient);

        // The room is full now: a third player makes a new room rather than squeezing in.
        var third = f.Client();
        bool failed = false;
        third.JoinRandomFailed += _ => failed = true;
        third.JoinRandomRoom(Props(("C0", 1)), 2, "C1 BETWEEN 1 AND 5");
        Assert.True(f.PollUntil(() => failed));

        // The lobby lists the room with only what it shows.
        List<RelayRoomListing>? listing = null;
        third.RoomListReceived += l => listing = l;
        third.ListRooms("C0 = 1");
        Assert.True(f.PollUntil(() => listing != null));
        // A single entry also shows that the failed joins left no second room with C0 = 1 behind.
        var entry = Assert.Single(listing!);
        Assert.Equal(2, entry.PlayerCount);
        Assert.False(entry.LobbyProperties.ContainsKey("track"));
    }

    [Fact]
    public void Player_properties_scene_loads_calls_and_events_reach_the_room_stamped_with_their_sender()
    {
        using var f = new RelayFixture();
        // The "is var r" pattern always succeeds and only gives the array a name inside the
        // expression, so the default branch is never taken.
        var (a, b) = f.Room(2) is var r ? (r[0], r[1]) : default;

        b.SetLocalPlayerProperties(Props(("isReady", false), ("playerId", "p-b"), ("stakeValue", 500)), "Bea");
        // Only playerId is waited for; the nickname and stake are asserted right after, which
        // needs them to arrive together with it.
        Assert.True(f.PollUntil(() => a.Room!.Player(b.ActorNumber)!.Str("playerId") == "p-b"));
        Assert.Equal("Bea", a.Room!.Player(b.ActorNumber)!.NickName);
        Assert.Equal(500, a.Room.Player(b.ActorNumber)!.Int("stakeValue"));

        var scenes = new List<(RelayClient, string)>();
        a.SceneLoadRequested += s => scenes.Add((a, s));
        b.SceneLoadRequested += s => scenes.Add((b, s));
        a.LoadScene("DuelTrack");
        // Two records are needed, so the scene request has to come back to the master that sent it
        // as well as reach the other player.
        Assert.True(f.PollUntil(() => scenes.Count == 2));

        a.Instantiate("DuelBike", [7]);
        Assert.True(f.PollUntil(() => b.Objects.Count == 1 && a.Objects.Count == 1));
        var bike = b.Objects.Values.Single();
        Assert.Equal(a.ActorNumber, bike.Owner);
        Assert.Equal(new byte[] { 7 }, bike.Data);

        var calls = new List<(RelayClient to, int from, string method, int arg)>();
        // Each record keeps the receiving client next to the claimed sender, and the argument is
        // read inside the handler, while the reader belongs to this call.
        foreach (var c in new[] { a, b }) { var me = c; c.RpcReceived += (_, from, m, args) => calls.Add((me, from, m, args.GetInt())); }
        // RelayTarget.All includes the caller and gives two records, while Others gives one at a;
        // that is the three awaited below.
        b.Rpc(bike.ViewId, "GetPlayerData", RelayTarget.All, w => w.Put(1));
        b.Rpc(bike.ViewId, "Hello", RelayTarget.Others, w => w.Put(2));
        Assert.True(f.PollUntil(() => calls.Count == 3));
        Assert.All(calls, c => Assert.Equal(b.ActorNumber, c.from));
        Assert.Equal(2, calls.Count(c => c.method == "GetPlayerData"));
        Assert.Equal(a, calls.Single(c => c.method == "Hello").to);

        var events = new List<(byte, int)>();
        a.EventReceived += (code, from, _) => events.Add((code, from));
        b.RaiseEvent(2, RelayTarget.Others);
        Assert.True(f.PollUntil(() => events.Count == 1));
        Assert.Equal(((byte)2, b.ActorNumber), events[0]);
    }

    [Fact]
    public void Messages_that_speak_for_another_actor_or_touch_another_actors_object_are_dropped()
    {
        using var f = new RelayFixture();
        var r = f.Room(2);
        var (owner, other) = (r[0], r[1]);
        owner.SetLocalPlayerProperties(Props(("playerId", "real")), "Owner");
        owner.Instantiate("DuelBike", []);
        Assert.True(f.PollUntil(() => other.Objects.Count == 1 && other.Room!.Player(owner.ActorNumber)!.Str("playerId") == "real"));
        int view = other.Objects.Keys.Single();
        // These count on the owner's side, since the owner is the one a forgery that got through
        // would disturb.
        int states = 0, scenes = 0, destroyed = 0;
        owner.StateReceived += (_, _, _) => states++;
        owner.SceneLoadRequested += _ => scenes++;
        owner.ObjectDestroyed += _ => destroyed++;

        // The sends are wrapped in delegates so that none runs before the drop counter has been
        // read.
        var forgeries = new (string what, Action send)[]
        {
            ("another actor's properties", () => other.SetPlayerProperties(owner.ActorNumber, Props(("playerId", "forged")), "Forger")),
            ("a state for another actor's object", () => other.SendState(view, w => w.Put(1f))),
            ("removing another actor's object", () => other.Destroy(view)),
            ("a scene load from a client that is not the master", () => other.LoadScene("Elsewhere")),
            ("closing the room from a client that is not the master", () => other.CloseRoom()),
            ("a call on an object that does not exist", () => other.Rpc(view + 100, "AssignData", RelayTarget.All)),
        };
        // Taking the difference from this value keeps drops from the setup out of the count.
        long before = f.Relay.DroppedMessages;
        foreach (var (_, send) in forgeries) send();
        Assert.True(f.PollUntil(() => f.Relay.DroppedMessages - before == forgeries.Length), "every forgery is counted as dropped");
        // The relay's counter can reach its total before a wrongly forwarded message would get to
        // a client, so time is given for one to show up.
        f.Settle();
        var seen = owner.Room!.Player(owner.ActorNumber)!;
        Assert.Equal("real", seen.Str("playerId"));
        // This looks at the forger's own copy of the room, which must not have taken the forged
        // name either.
        Assert.Equal("Owner", other.Room!.Player(owner.ActorNumber)!.NickName);
        Assert.Equal((0, 0, 0), (states, scenes, destroyed));
        Assert.True(owner.Room.IsOpen);
        Assert.True(other.Objects.ContainsKey(view));
        // The forger is not cut off for it: the messages were well formed.
        Assert.True(other.IsConnected);
    }

    [Theory]
    [InlineData("flood of pings", true)]
    [InlineData("garbage bytes", false)]
    public void A_peer_that_floods_or_sends_garbage_is_cut_off_and_told_why_while_its_room_keeps_streaming(string what, bool flood)
    {
        using var f = new RelayFixture();
        var r = f.Room(3);
        var (sender, bad, watcher) = (r[0], r[1], r[2]);
        sender.Instantiate("DuelBike", []);
        Assert.True(f.PollUntil(() => watcher.Objects.Count == 1));
        int view = watcher.Objects.Keys.Single();
        float lastSeen = -1;
        // States from anyone but the sender are ignored, so lastSeen follows the one stream that
        // has to survive.
        watcher.StateReceived += (_, from, rd) => { if (from == sender.ActorNumber) lastSeen = rd.GetFloat(); };
        string? reason = null;
        bad.Disconnected += why => reason = why;

        // The fixed seed makes the garbage the same on each run.
        var rng = new Random(5);
        float step = 0;
        // 600 is only an upper bound: the loop ends once a poll has delivered the disconnect
        // reason.
        for (int i = 0; i < 600 && reason == null; i++)
        {
            // Garbage is 1 to 40 bytes long, and its first byte is forced into 200 to 249, so the
            // random fill does not decide how the message starts.
            if (flood) bad.Ping();
            else { var junk = new byte[1 + rng.Next(40)]; rng.NextBytes(junk); junk[0] = (byte)(200 + rng.Next(50)); bad.SendRaw(junk); }
            if (i % 20 == 0) { float s = ++step; sender.SendState(view, w => w.Put(s)); }
            // The reason can only be noticed during a poll, so the clients are polled briefly
            // after every tenth message instead of after the whole burst.
            if (i % 10 == 0) f.PollUntil(() => false, 0.002);
        }
        Assert.True(f.PollUntil(() => reason != null), what + ": the peer was not cut off");
        Assert.Equal(flood ? RelayRefusal.Flooding : RelayRefusal.Garbage, reason);
        Assert.True(f.PollUntil(() => watcher.Room!.PlayerCount == 2), "the cut-off peer leaves its room at once (no held seat)");

        // The others are still connected and the sender's stream still arrives.
        for (int i = 0; i < 5; i++) { float s = 1000 + i; sender.SendState(view, w => w.Put(s)); f.Settle(0.02); }
        Assert.True(f.PollUntil(() => lastSeen == 1004f));
        Assert.True(sender.IsConnected && watcher.IsConnected);
        // The sender created the room, so the removal of another player must leave it as master.
        Assert.Equal(sender.ActorNumber, watcher.Room!.MasterClient);
    }

    [Fact]
    public void A_state_older_than_one_already_forwarded_is_dropped_and_the_counter_may_wrap()
    {
        using var f = new RelayFixture();
        var r = f.Room(2);
        var (owner, watcher) = (r[0], r[1]);
        owner.Instantiate("DuelBike", []);
        Assert.True(f.PollUntil(() => watcher.Objects.Count == 1));
        int view = watcher.Objects.Keys.Single();
        var seen = new List<int>();
        watcher.StateReceived += (_, _, rd) => seen.Add(rd.GetInt());
        void State(ushort seq, int value)
        {
            // The message is built by hand because SendState takes no counter: operation, view,
            // 16-bit counter, then the value.
            var w = new NetDataWriter();
            w.Put((byte)RelayOp.State); w.Put(view); w.Put(seq); w.Put(value);
            // Sending reliably and in order keeps the transport from losing or swapping states,
            // which leaves the counter as the reason for a drop.
            owner.SendRaw(w.CopyData(), DeliveryMethod.ReliableOrdered);
        }
        // 3 and the repeated 5 are late; 40000 is more than half the counter ahead of 6, so it counts as behind;
        // the counter then climbs to 65535 and wraps to 0, after which 65000 is late again.
        foreach (var (seq, value) in new (ushort, int)[] { (5, 5), (3, 3), (5, 55), (6, 6), (40000, 7), (30000, 8), (60000, 9), (65535, 10), (0, 11), (65000, 12), (1, 13) })
            State(seq, value);
        Assert.True(f.PollUntil(() => seen.Contains(13)));
        f.Settle();
        // Differences are taken modulo 65536 from the last forwarded counter: 40000 - 6 = 39994 is
        // over half and drops, 30000 - 6 = 29994 passes, 0 after 65535 is a step of 1, and 65000
        // after 0 drops.
        Assert.Equal(new[] { 5, 6, 8, 9, 10, 11, 13 }, seen);
    }

    [Fact]
    public void A_dropped_player_keeps_its_seat_for_the_hold_and_comes_back_as_the_same_actor_and_the_master_role_moves_on()
    {
        using var f = new RelayFixture();
        var r = f.Room(2, ttlMs: 5000);
        var (master, other) = (r[0], r[1]);
        // Actor number and room name are saved now, to be compared after the client has gone away
        // and come back.
        int actor = master.ActorNumber;
        string room = master.Room!.Name;

        master.Disconnect();
        // The pattern is false for null, so the player must still be listed, only inactive.
        Assert.True(f.PollUntil(() => other.Room!.Player(actor) is { IsActive: false }));
        Assert.True(f.PollUntil(() => other.IsMasterClient), "the master role moves to the player still there");
        // A held seat still counts as a player.
        Assert.Equal(2, other.Room!.PlayerCount);

        master.Reconnect();
        Assert.True(f.PollUntil(() => master.IsWelcomed && master.InRoom && other.Room!.Player(actor)!.IsActive));
        Assert.Equal(actor, master.ActorNumber);
        Assert.Equal(room, master.Room!.Name);
        // Returning to the seat does not bring the master role back with it.
        Assert.False(master.IsMasterClient);
    }

    [Fact]
    public void A_seat_not_reclaimed_in_time_is_given_up_and_an_empty_room_goes_away()
    {
        using var f = new RelayFixture();
        // A hold of 200 ms runs out well within the ten seconds PollUntil allows.
        var r = f.Room(2, ttlMs: 200);
        var (a, b) = (r[0], r[1]);
        int actor = a.ActorNumber;
        a.Disconnect();
        // The count falls only when the seat is given up, so waiting for it ensures that the
        // reconnect below comes too late.
        Assert.True(f.PollUntil(() => b.Room!.PlayerCount == 1));
        Assert.Equal(1, f.Relay.RoomCount);

        // Too late: the secret no longer names a seat, so the client comes back as somebody new.
        a.Reconnect();
        Assert.True(f.PollUntil(() => a.IsWelcomed));
        Assert.NotEqual(actor, a.ActorNumber);
        Assert.False(a.InRoom);                                      // the room it knew is forgotten

        b.LeaveRoom();
        Assert.True(f.PollUntil(() => f.Relay.RoomCount == 0));
    }

    [Fact]
    public void A_refused_hello_reaches_the_peer_with_its_reason()
    {
        using var f = new RelayFixture();
        // A bare LiteNetLib peer is used so that the test can write the hello itself.
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener);
        string? reason = null;
        listener.PeerConnectedEvent += peer =>
        {
            var w = new NetDataWriter();
            w.Put((byte)RelayOp.Hello); w.Put("another-game"); w.Put("1");
            peer.Send(w, DeliveryMethod.ReliableOrdered);
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            // At least two bytes must be there before the operation and the reason are read, since
            // a disconnect may carry no data.
            if (info.AdditionalData is { AvailableBytes: > 1 } d && d.GetByte() == (byte)RelayOp.Refused) reason = d.GetString();
        };
        net.Start();
        // A started NetManager keeps its own threads and socket, so it is stopped even when an
        // assertion throws.
        try
        {
            // The connection key is the right one, so the connection is accepted and it is the
            // application name in the hello that gets refused.
            net.Connect("127.0.0.1", f.Relay.Port, RelayServer.DefaultConnectionKey);
            // The fixture polls only clients it made itself, so this peer is polled inside the
            // condition.
            Assert.True(f.PollUntil(() => { net.PollEvents(); return reason != null; }));
            Assert.Equal(RelayRefusal.WrongApplication, reason);
        }
        finally { net.Stop(); }
    }
}
