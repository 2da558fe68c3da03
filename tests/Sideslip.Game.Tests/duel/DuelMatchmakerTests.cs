/*
 * Plays duel matchmaking against a relay server started on loopback, with only the game backend
 * replaced by canned answers. A Side bundles one player's relay client, backend and matchmaker,
 * and Run moves them all from the test thread, polling each client and then updating its
 * matchmaker until a condition holds or time runs out. Each test waits for the relay's welcome,
 * picks a stake, calls DriftDuel and watches for a load or a return to idle. A side not passed to
 * Run stands still meanwhile.
 */
using System.Diagnostics;
using Sideslip.Game.Duel;
using Sideslip.Game.Garage;
using Sideslip.Platform.Net;
using Sideslip.Relay;

namespace Sideslip.Game.Tests.Duel;

public class DuelMatchmakerTests
{
    /// <summary>The backend's room report: a bot name, or a refusal.</summary>
    sealed class Backend(bool refuse = false) : IDuelBackend
    {
        public readonly List<(string room, int stake)> Rooms = new();
        public Task<string?> CreateRoom(string roomId, int stakeId, int tireNo)
        {
            // Noted before the answer is chosen, so a refused report is recorded too.
            Rooms.Add((roomId, stakeId));
            return Task.FromResult(refuse ? null : "Nitro_Nox");
        }
        public Task<RivalData?> GetData(string playerId, int bikeNo) =>
            Task.FromResult<RivalData?>(new RivalData(new BikeObject { bikeTypeNo = 2 }, new RiderGears()));
    }

    sealed class Side : IDisposable
    {
        public readonly RelayClient Relay = new();
        public readonly Backend Backend;
        public readonly DuelMatchmaker Mm;
        public bool Loaded;
        public Side(int port, int rank, DuelTuning t, bool refuse = false)
        {
            Backend = new Backend(refuse);
            Relay.Connect("127.0.0.1", port);
            // The rank also seeds the random generator and forms the id and name: rank 3 gives
            // "p3" and "R3". Two sides of equal rank therefore share all of these.
            Mm = new DuelMatchmaker(Relay, Backend, t, new Random(rank)) { Me = new DuelPlayer { playerId = "p" + rank, playerName = "R" + rank, playerLevel = rank, coins = 5000, coupons = 10 } };
            Mm.LoadRequested += _ => Loaded = true;
        }
        public void Dispose() { Mm.Dispose(); Relay.Dispose(); }
    }

    /// <summary>
    /// The deadline is real time, but each round tells the matchmaker that 0.02 s passed while
    /// sleeping only about 2 ms. A 0.2 s delay counted in those steps takes 10 rounds.
    /// </summary>
    static bool Run(Func<bool> done, double seconds, params Side[] sides)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var s in sides) { s.Relay.Poll(); s.Mm.Update(0.02f); }
            Thread.Sleep(2);
        }
        // Asked once more, so a condition met in the very last round still counts.
        return done();
    }

    static DuelTuning Quick(int waitMin = 30, int waitMax = 31) => new() { inRoomMin = waitMin, inRoomMax = waitMax, matchStartSeconds = 0.2f };

    /// <summary>
    /// Ranks two apart meet, whichever is higher; three apart do not.
    /// </summary>
    [Theory]
    [InlineData(3, 5, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 6, false)]
    [InlineData(0, 3, false)]
    public void Players_meet_only_within_the_rank_window_and_both_load_the_race_from_the_master(int rankA, int rankB, bool meet)
    {
        using var relay = new RelayServer();
        relay.Start();
        using var a = new Side(relay.Port, rankA, Quick());
        using var b = new Side(relay.Port, rankB, Quick());
        Assert.True(Run(() => a.Relay.IsWelcomed && b.Relay.IsWelcomed, 10, a, b));
        Assert.True(a.Mm.ChangeStake(0) && b.Mm.ChangeStake(0));
        a.Mm.DriftDuel();
        // A must be in its room before B searches, so that B has a room to find.
        Assert.True(Run(() => a.Relay.InRoom, 10, a, b));
        b.Mm.DriftDuel();
        // The pair that must not meet runs the full 1.5 s. That is at most about 750 rounds, or 15
        // s of matchmaker time, short of the 30 s minimum wait in the room.
        bool both = Run(() => a.Loaded && b.Loaded, meet ? 10 : 1.5, a, b);
        Assert.Equal(meet, both);
        if (!meet)
        {
            Assert.NotEqual(a.Relay.Room!.Name, b.Relay.Room!.Name);
            return;
        }
        Assert.Equal(a.Mm.RoomName, b.Mm.RoomName);
        Assert.Equal("p" + rankB, a.Mm.Rival!.playerId);
        Assert.Equal("R" + rankA, b.Mm.Rival!.name);
        Assert.NotNull(b.Mm.Rival.bike);
        // Each reported the room the relay named, with the stake, and paid it locally.
        Assert.Equal((a.Mm.RoomName, 1), Assert.Single(a.Backend.Rooms));
        // Both began with 5,000 coins, so stake 0 costs 500.
        Assert.Equal(4500, a.Mm.Me.coins);
        Assert.Equal(4500, b.Mm.Me.coins);
    }

    [Fact]
    public void A_lone_player_gets_a_computer_rival_and_nobody_can_join_that_room_afterwards()
    {
        using var relay = new RelayServer();
        relay.Start();
        using var a = new Side(relay.Port, 3, Quick(0, 1));
        using var late = new Side(relay.Port, 3, Quick());
        Assert.True(Run(() => a.Relay.IsWelcomed && late.Relay.IsWelcomed, 10, a, late));
        Assert.True(a.Mm.ChangeStake(3));
        a.Mm.DriftDuel();
        // Only A is driven here, so the late player cannot take the free seat before the computer
        // does.
        Assert.True(Run(() => a.Loaded, 10, a));
        Assert.True(a.Mm.Rival!.IsComputer);
        Assert.Equal("Nitro_Nox", a.Mm.Rival.name);
        Assert.Equal(5, a.Mm.Me.coupons);                        // the 5-coupon stake
        Assert.InRange(a.Mm.Rival.runWithAI, 0, new DuelTuning().duelBikes - 2);
        Assert.True(late.Mm.ChangeStake(0));
        late.Mm.DriftDuel();
        Assert.True(Run(() => late.Relay.InRoom, 10, late));
        Assert.NotEqual(a.Mm.RoomName, late.Relay.Room!.Name);
    }

    [Fact]
    public void A_refused_room_report_or_a_rival_who_leaves_ends_the_search_instead_of_waiting_for_ever()
    {
        using var relay = new RelayServer();
        relay.Start();
        using var a = new Side(relay.Port, 2, Quick(0, 1), refuse: true);
        Assert.True(Run(() => a.Relay.IsWelcomed, 10, a));
        Assert.True(a.Mm.ChangeStake(0));
        a.Mm.DriftDuel();
        // Idle alone would not tell an ended search from one not yet begun, hence the failure text
        // as well.
        Assert.True(Run(() => a.Mm.State == DuelSearchState.Idle && a.Mm.Failure.Length > 0, 10, a));
        Assert.False(a.Loaded);
        // The stake is not taken when the backend refuses the room.
        Assert.Equal(5000, a.Mm.Me.coins);
        Assert.True(Run(() => !a.Relay.InRoom, 5, a));

        // A player match whose rival leaves before the load: back to idle.
        var slow = new DuelTuning { inRoomMin = 30, inRoomMax = 31, matchStartSeconds = 30 };
        using var c = new Side(relay.Port, 2, slow);
        using var d = new Side(relay.Port, 2, slow);
        Assert.True(Run(() => c.Relay.IsWelcomed && d.Relay.IsWelcomed, 10, c, d));
        c.Mm.ChangeStake(0); d.Mm.ChangeStake(0);
        c.Mm.DriftDuel();
        Assert.True(Run(() => c.Relay.InRoom, 10, c, d));
        d.Mm.DriftDuel();
        // The 30 s start delay holds both sides at ready, leaving time to cancel before either
        // loads.
        Assert.True(Run(() => c.Mm.readyForMatch && d.Mm.readyForMatch, 10, c, d));
        d.Mm.CancelMatchMaking();
        // D is still driven after cancelling, because its departure has to travel through the
        // relay to reach C.
        Assert.True(Run(() => c.Mm.State == DuelSearchState.Idle, 10, c, d));
        Assert.False(c.Loaded);
    }
}
