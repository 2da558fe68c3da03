/*
 * Checks what two DuelRoomSync instances tell each other through a relay on loopback. TwoInOneRoom
 * connects two clients and brings them into one room; each test then wraps each client in a sync,
 * sends calls from one side and looks at what the other took. Nothing arrives by itself: PollUntil
 * polls the clients first and updates the syncs after, on the test thread.
 */
using System.Diagnostics;
using System.Numerics;
using Sideslip.Game.Duel;
using Sideslip.Game.Garage;
using Sideslip.Platform.Net;
using Sideslip.Protocol.Relay;
using Sideslip.Relay;

namespace Sideslip.Game.Tests.Duel;

public class DuelRoomSyncTests
{
    /// <summary>The backend's copy of each player's bike, by player id.</summary>
    sealed class Garage : IDuelBackend
    {
        public readonly List<(string, int)> Asked = new();
        public Task<string?> CreateRoom(string roomId, int stakeId, int tireNo) => Task.FromResult<string?>("Bot");
        public Task<RivalData?> GetData(string playerId, int bikeNo)
        {
            Asked.Add((playerId, bikeNo));
            // Anna gets model 3 and anyone else model 5, so a test can tell whose bike a dress
            // belongs to. The bike number is handed back as asked.
            var bike = new BikeObject { bikeTypeNo = playerId == "anna" ? 3 : 5, bikeNo = bikeNo };
            return Task.FromResult<RivalData?>(new RivalData(bike, new RiderGears { gearNo = 2, helmetNo = 4 }));
        }
    }

    /// <summary>
    /// Returns whether the condition held by the deadline. A condition that is never true turns it
    /// into a plain wait that keeps traffic flowing.
    /// </summary>
    static bool PollUntil(Func<bool> done, RelayClient[] clients, DuelRoomSync[] syncs, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            foreach (var c in clients) c.Poll();
            foreach (var s in syncs) s.Update(0.01f, null);
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>A relay on loopback and two of its clients, met in one room.</summary>
    sealed class TwoInOneRoom : IDisposable
    {
        readonly RelayServer relay = new();
        public readonly RelayClient A = new(), B = new();
        public RelayClient[] All => [A, B];

        public TwoInOneRoom()
        {
            relay.Start();
            A.Connect("127.0.0.1", relay.Port);
            B.Connect("127.0.0.1", relay.Port);
            Assert.True(PollUntil(() => A.IsWelcomed && B.IsWelcomed, All, []));
            // B's random join below asks for the same C0 value and the same size of two, which is
            // how it finds this room.
            A.CreateRoom(new RelayRoomOptions { MaxPlayers = 2, CustomProperties = new() { ["C0"] = 1 }, LobbyProperties = ["C0"] });
            // The room must exist before B looks for one to join.
            Assert.True(PollUntil(() => A.InRoom, All, []));
            B.JoinRandomRoom(new Dictionary<string, object> { ["C0"] = 1 }, 2, "");
            // Waiting for A's player count too makes sure both ends know of each other before a
            // test sends anything.
            Assert.True(PollUntil(() => B.InRoom && A.Room!.PlayerCount == 2, All, []));
        }

        /// <summary>
        /// The clients close before the relay they are connected to.
        /// </summary>
        public void Dispose() { A.Dispose(); B.Dispose(); relay.Dispose(); }
    }

    [Fact]
    public void Each_client_learns_who_rides_the_other_bike_dresses_it_from_the_backend_and_takes_owner_calls_only_from_the_owner()
    {
        using var room = new TwoInOneRoom();
        var (a, b, clients) = (room.A, room.B, room.All);

        var garageA = new Garage();
        var garageB = new Garage();
        using var sa = new DuelRoomSync(a, garageA, "anna", 1, new DuelTuning());
        using var sb = new DuelRoomSync(b, garageB, "ben", 4, new DuelTuning());
        var syncs = new[] { sa, sb };
        // Each bike is made from its model's template; an object of another kind in the room is no bike.
        a.Instantiate("Crate", []);
        sa.SpawnOwnBike([], DuelRoomSync.TemplateFor(3));
        sb.SpawnOwnBike([], DuelRoomSync.TemplateFor(7));      // model 7 rides the plain template
        // A dress appears only after the owner's identity has crossed the relay and the backend
        // has answered for that player.
        Assert.True(PollUntil(() => sa.Remote?.Dress != null && sb.Remote?.Dress != null, clients, syncs));
        // Three objects were made in the room, but the crate is not counted.
        Assert.Equal(2, sa.Bikes.Count);
        Assert.Equal(2, sb.Bikes.Count);
        // The remote bike on Ben's side is Anna's, so its view id also finds the object on her
        // client, made from the template for model 3.
        Assert.Equal("DE_900_RTS", a.Objects[sb.Remote!.ViewId].Prefab);

        Assert.Equal(("ben", 4), (sa.Remote!.playerId, sa.Remote.selectedBikeId));
        Assert.Equal(("anna", 1), (sb.Remote!.playerId, sb.Remote.selectedBikeId));
        // The dress follows the backend's record for Ben, model 5, and not the model 7 he spawned
        // with.
        Assert.Equal(5, sa.Remote.Dress!.Bike.bikeTypeNo);
        Assert.Equal(3, sb.Remote.Dress!.Bike.bikeTypeNo);
        Assert.Contains(("ben", 4), garageA.Asked);

        // Ben speaks for Anna's bike: a false identity, a reset and a crash force. None of it is taken.
        var resets = new List<(int view, Vector3 pos)>();
        var forces = new List<(int view, Vector3 f)>();
        // Both syncs write to the same lists, so one accepted call leaves two entries, one for
        // each copy of the bike.
        foreach (var s in syncs) { s.BikeReset += (bike, p, _) => resets.Add((bike.ViewId, p)); s.ForceApplied += (bike, f) => forces.Add((bike.ViewId, f)); }
        int annasBike = sa.Mine!.ViewId;
        // Sent to all, so Ben's own client has to turn the call down as well as Anna's.
        b.Rpc(annasBike, DuelRoomSync.AssignData, RelayTarget.All, w => { w.Put("mallory"); w.Put(9); });
        b.Rpc(annasBike, DuelRoomSync.ResetBikeAndRider, RelayTarget.All, w => { w.Put(1f); w.Put(2f); w.Put(3f); w.Put(0f); w.Put(0f); w.Put(0f); });
        b.Rpc(annasBike, DuelRoomSync.ApplyForceToRider, RelayTarget.All, w => { w.Put(0f); w.Put(50f); w.Put(0f); });
        // Anna's own reset and crash reach both copies of her bike.
        sa.SendResetBikeAndRider(new Vector3(10, 0, 20), new Vector3(0, 90, 0));
        sa.SendApplyForceToRider(new Vector3(0, 5, 0));
        Assert.True(PollUntil(() => resets.Count >= 2 && forces.Count >= 2, clients, syncs));
        // Runs the full 0.3 s, so that a forged call still on its way would show up as a third
        // entry.
        PollUntil(() => false, clients, syncs, seconds: 0.3);
        Assert.Equal("anna", sb.Remote.playerId);
        // Exactly two means that Anna's reset was taken once on each side and Ben's on neither.
        Assert.Equal(2, resets.Count);
        Assert.All(resets, r => Assert.Equal(new Vector3(10, 0, 20), r.pos));
        Assert.Equal(2, forces.Count);
        Assert.All(forces, f => Assert.Equal(new Vector3(0, 5, 0), f.f));
        // The remote copy stands where the reset put it.
        Assert.Equal(new Vector3(10, 0, 20), sb.Remote.Smoother.Position);
    }

    [Fact]
    public void Finishing_and_surrendering_reach_only_the_rival()
    {
        using var room = new TwoInOneRoom();
        var (a, b, clients) = (room.A, room.B, room.All);
        using var sa = new DuelRoomSync(a, new Garage(), "anna", 1, new DuelTuning());
        using var sb = new DuelRoomSync(b, new Garage(), "ben", 4, new DuelTuning());
        var syncs = new[] { sa, sb };
        var heard = new List<string>();
        sa.RivalFinished += () => heard.Add("anna hears finished");
        sa.RivalSurrendered += () => heard.Add("anna hears surrender");
        sb.RivalFinished += () => heard.Add("ben hears finished");
        sb.RivalSurrendered += () => heard.Add("ben hears surrender");
        // One call goes each way, so each side has just one event to hear, and a different one.
        sa.SendFinished();
        sb.SendSurrender();
        Assert.True(PollUntil(() => heard.Count >= 2, clients, syncs));
        // A little longer, so an echo to the sender would have arrived too.
        PollUntil(() => false, clients, syncs, 0.3);
        // Sorted because the two calls may arrive in either order. The exact match also fails if a
        // sender hears its own call, since that would add a third line.
        Assert.Equal(["anna hears surrender", "ben hears finished"], heard.Order());
    }
}
