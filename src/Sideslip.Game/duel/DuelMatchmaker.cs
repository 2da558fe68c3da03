using System.Globalization;
using Sideslip.Game.Garage;
using Sideslip.Platform.Net;

namespace Sideslip.Game.Duel;

/// <summary>Who the local player is, as the duel search tells the room and the backend.</summary>
public sealed class DuelPlayer
{
    public string playerId = "";
    public string playerName = "";
    public int playerStage;
    public int selectedBikeId;
    /// <summary>Tire index of the selected bike (the backend checks its wear).</summary>
    public int tireNo;
    /// <summary>Position of the player's rank in the rank table.</summary>
    public int playerLevel;
    public int coins, coupons;
}

/// <summary>The rival found for a duel.</summary>
public sealed class DuelRival
{
    /// <summary>-1 for a player; else the computer rival's bike template.</summary>
    public int runWithAI = -1;
    public int actorNumber;
    public string name = "";
    public string playerId = "";
    public int selectedBikeId;
    /// <summary>The rival's bike and outfit once known (fetched from the backend for a player, drawn for a computer rival).</summary>
    public BikeObject? bike;
    public RiderGears gears;
    public float scoreMultiplier = 100f;
    public bool IsComputer => runWithAI >= 0;
}

/// <summary>Search states: idle, searching, matched (a rival is known), loading (the race scene is on its way).</summary>
public enum DuelSearchState { Idle, Searching, Ready, Loading }

/// <summary>
/// The duel search, driven once per frame: join a random room of the right stake range or make one, wait
/// for a second player or, after a drawn wait, take a computer rival; fetch the rival's bike; report the room
/// and stake to the backend; and after a short pause the master client loads the race for both.
/// The relay names rooms and seats players; a client never picks a room by name.
/// </summary>
public sealed class DuelMatchmaker : IDisposable
{
    public const string LobbyName = "customSqlLobby";
    public const string DuelScene = "DuelRace";

    readonly RelayClient relay;
    readonly IDuelBackend backend;
    readonly DuelTuning tuning;
    readonly Random rng;

    public DuelPlayer Me { get; set; } = new();
    public DuelSearchState State { get; private set; }
    public bool isWaiting => State == DuelSearchState.Searching;
    public bool readyForMatch => State >= DuelSearchState.Ready;

    // The chosen stake.
    public bool stakeLocked;
    public int stakeId;
    public string stakeType = "coin";
    public int stakeValue;

    public float inRoomTimer;
    float inRoomTimerMax;
    bool inRoomTimerMaxAttained;
    float timer, disconnectionTime, nextReconnect;
    bool preMatchServerCallDone, roomReported;
    Task<string?>? createRoomCall;
    Task<RivalData?>? rivalDataCall;
    bool joinPending;

    public DuelRival? Rival { get; private set; }
    /// <summary>Name the backend gave for a computer rival of this room.</summary>
    public string duelBotName = "";
    public string duelRivalName = "";
    /// <summary>The relay's name of the room the match was made in (the backend's room id).</summary>
    public string RoomName { get; private set; } = "";
    /// <summary>Track id the room drew.</summary>
    public int TrackId { get; private set; }
    /// <summary>The stake was taken from the balance when the room was reported.</summary>
    public bool StakeTaken { get; private set; }
    public string SearchText { get; private set; } = "";
    /// <summary>Why the last search ended without a race, for the player; "" when it did not fail.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>A rival was found (player or computer): play the sound, show the name.</summary>
    public event Action<DuelRival>? RivalFound;
    /// <summary>The rival's bike and outfit are known: show them beside the player's.</summary>
    public event Action<DuelRival>? RivalBikeReady;
    /// <summary>The race scene is to be loaded (both clients hear it from the master).</summary>
    public event Action<string>? LoadRequested;
    /// <summary>The search ended without a match (cancelled, or the rival left before the load).</summary>
    public event Action? Cancelled;

    public DuelMatchmaker(RelayClient relay, IDuelBackend backend, DuelTuning tuning, Random? rng = null)
    {
        this.relay = relay;
        this.backend = backend;
        this.tuning = tuning;
        this.rng = rng ?? new Random();
        relay.JoinRandomFailed += OnJoinFailed;
        relay.JoinedRoom += OnJoinedRoom;
        relay.SceneLoadRequested += OnSceneLoad;
        relay.Disconnected += OnDisconnected;
    }

    /// <summary>Stops listening to the relay (the screen that made this search is going away).</summary>
    public void Dispose()
    {
        relay.JoinRandomFailed -= OnJoinFailed;
        relay.JoinedRoom -= OnJoinedRoom;
        relay.SceneLoadRequested -= OnSceneLoad;
        relay.Disconnected -= OnDisconnected;
    }

    void OnJoinFailed(string _)
    {
        joinPending = false;
        if (isWaiting && !relay.InRoom) CreateDuelRoom();
    }

    void OnSceneLoad(string scene)
    {
        if (State != DuelSearchState.Ready) return;
        State = DuelSearchState.Loading;
        LoadRequested?.Invoke(scene);
    }

    void OnDisconnected(string _) => joinPending = false;

    /// <summary>The lobby filter of a search: rooms made by players within the rank window.</summary>
    public static string FilterFor(int playerLevel, int window) =>
        string.Create(CultureInfo.InvariantCulture, $"C1 BETWEEN {playerLevel - window} AND {playerLevel + window}");

    /// <summary>Confirms a stake: false (nothing changes) when the balance does not cover it.</summary>
    public bool ChangeStake(int index)
    {
        if (index < 0 || index >= tuning.stakes.Length) return false;
        var s = tuning.stakes[index];
        if (!StakeRules.CanAfford(s, Me.coins, Me.coupons)) return false;
        stakeId = index + 1;
        stakeType = s.type;
        stakeValue = s.value;
        stakeLocked = true;
        return true;
    }

    /// <summary>Starts the search (the race button in duel mode).</summary>
    public void DriftDuel()
    {
        if (!stakeLocked || State != DuelSearchState.Idle) return;
        State = DuelSearchState.Searching;
        inRoomTimer = 0;
        inRoomTimerMaxAttained = false;
        Rival = null;
        duelRivalName = "";
        duelBotName = "";
        preMatchServerCallDone = roomReported = StakeTaken = false;
        timer = 0;
        createRoomCall = null;
        rivalDataCall = null;
        Failure = "";
        if (relay.IsWelcomed) JoinRandom();
    }

    void JoinRandom()
    {
        joinPending = true;
        relay.JoinRandomRoom(new Dictionary<string, object> { ["C0"] = 1 }, 2, FilterFor(Me.playerLevel, tuning.rankWindow));
    }

    void CreateDuelRoom()
    {
        int track = rng.Next(0, Math.Max(1, tuning.duelTracks.Length));
        relay.CreateRoom(new RelayRoomOptions
        {
            MaxPlayers = 2,
            PlayerTtlMs = tuning.seatHoldMs,
            CustomProperties = new() { ["C0"] = 1, ["C1"] = Me.playerLevel, ["track"] = track },
            LobbyProperties = ["C0", "C1"],
        });
    }

    void OnJoinedRoom(RelayRoomInfo room)
    {
        if (State == DuelSearchState.Idle) { relay.LeaveRoom(); return; }
        if (State != DuelSearchState.Searching) return;
        relay.SetLocalPlayerProperties(new Dictionary<string, object>
        {
            ["isReady"] = false,
            ["stakeType"] = stakeType,
            ["stakeValue"] = stakeValue,
            ["playerId"] = Me.playerId,
            ["playerName"] = Me.playerName,
            ["playerStage"] = Me.playerStage,
            ["selectedBikeId"] = Me.selectedBikeId,
        }, Me.playerName);
    }

    /// <summary>Stops the search and leaves the room.</summary>
    public void CancelMatchMaking()
    {
        if (State == DuelSearchState.Loading) return;
        bool was = State != DuelSearchState.Idle;
        State = DuelSearchState.Idle;
        inRoomTimer = 0;
        inRoomTimerMaxAttained = false;
        Rival = null;
        rivalDataCall = null;
        duelRivalName = "";
        if (relay.InRoom) relay.LeaveRoom();
        if (was) Cancelled?.Invoke();
    }

    /// <summary>One frame of the search.</summary>
    public void Update(float dt)
    {
        if (State == DuelSearchState.Idle || State == DuelSearchState.Loading) return;
        if (!relay.IsWelcomed)
        {
            // Wait for the relay, asking again every few seconds.
            SearchText = "CONNECTING...";
            disconnectionTime += dt;
            if (disconnectionTime >= nextReconnect) { nextReconnect = disconnectionTime + tuning.reconnectSeconds; relay.Reconnect(); }
            return;
        }
        disconnectionTime = nextReconnect = 0;
        var room = relay.Room;
        if (room == null)
        {
            SearchText = "CONNECTING...";
            if (isWaiting && !joinPending) JoinRandom();
            return;
        }

        if (readyForMatch) inRoomTimer = 0;
        else inRoomTimer += dt;
        SearchText = "Searching For Opponent (" + ((int)inRoomTimer).ToString(CultureInfo.InvariantCulture) + "s)";
        if (!inRoomTimerMaxAttained)
        {
            inRoomTimerMax = rng.Next(tuning.inRoomMin, Math.Max(tuning.inRoomMin + 1, tuning.inRoomMax));
            inRoomTimerMaxAttained = true;
        }

        if (!readyForMatch)
        {
            if (room.PlayerCount >= 2 && room.Players.FirstOrDefault(p => p.ActorNumber != relay.ActorNumber) is { } other)
            {
                State = DuelSearchState.Ready;
                Rival = new DuelRival { runWithAI = -1, actorNumber = other.ActorNumber };
                RivalFound?.Invoke(Rival);
            }
            else if (inRoomTimer > inRoomTimerMax)
            {
                State = DuelSearchState.Ready;
                Rival = GetRivalAIBike(Me.playerLevel);
                // Nobody else may take the seat once a computer rival has it.
                if (relay.IsMasterClient) relay.CloseRoom();
                RivalFound?.Invoke(Rival);
                RivalBikeReady?.Invoke(Rival);
            }
            else return;
        }

        var rival = Rival!;
        if (!preMatchServerCallDone)
        {
            preMatchServerCallDone = true;
            RoomName = room.Name;
            TrackId = tuning.TrackFor(room.CustomProperties.TryGetValue("track", out var t) && t is int ti ? ti : 0);
            createRoomCall = backend.CreateRoom(room.Name, stakeId, Me.tireNo);
        }
        if (createRoomCall is { IsCompleted: true } call && !roomReported)
        {
            roomReported = true;
            var bot = call.IsCompletedSuccessfully ? call.Result : null;
            if (bot != null)
            {
                duelBotName = bot;
                // The backend took the stake; the local balance follows at once.
                if (stakeType == "coin") Me.coins -= stakeValue; else Me.coupons -= stakeValue;
                StakeTaken = true;
            }
            else
            {
                // Without the backend's word the stake is not taken and the race cannot be settled: no duel.
                Failure = "The duel could not be set up. Try again.";
                CancelMatchMaking();
                return;
            }
        }
        if (rival.IsComputer) { if (duelBotName.Length > 0) rival.name = duelRivalName = duelBotName; }
        else WaitForRivalData(room, rival);

        if (!rival.IsComputer && room.PlayerCount < 2)
        {
            // The rival left before the race.
            CancelMatchMaking();
            return;
        }
        timer += dt;
        if (timer > tuning.matchStartSeconds && relay.IsMasterClient && roomReported && State == DuelSearchState.Ready)
        {
            relay.CloseRoom();
            relay.LoadScene(DuelScene);
            State = DuelSearchState.Loading;
            // The relay sends the load back to this client as well; it arrives once the state is Loading.
            LoadRequested?.Invoke(DuelScene);
        }
    }

    void WaitForRivalData(RelayRoomInfo room, DuelRival rival)
    {
        var p = room.Player(rival.actorNumber);
        if (p == null) return;
        if (rival.playerId.Length == 0)
        {
            var id = p.Str("playerId");
            if (id.Length == 0) return;
            rival.playerId = id;
            rival.selectedBikeId = p.Int("selectedBikeId");
            rival.name = duelRivalName = p.NickName;
            rivalDataCall = backend.GetData(id, rival.selectedBikeId);
        }
        if (rivalDataCall is { IsCompleted: true } call)
        {
            rivalDataCall = null;
            if (call.IsCompletedSuccessfully && call.Result is { } data)
            {
                rival.bike = data.Bike;
                rival.gears = data.Gears;
                RivalBikeReady?.Invoke(rival);
            }
        }
    }

    /// <summary>A computer rival for the player's rank: a random bike template, dressed at random and tuned to the rank.</summary>
    public DuelRival GetRivalAIBike(int level)
    {
        int template = rng.Next(0, Math.Max(1, tuning.duelBikes - 1));
        var bike = BikeObject.CreateRandomBikeObj(template);
        var perf = tuning.AiLevel(level);
        bike.AssignPerformance(perf);
        return new DuelRival
        {
            runWithAI = template,
            bike = bike,
            scoreMultiplier = perf.scoreMultiplier,
            gears = new RiderGears { gearNo = rng.Next(0, 10), helmetNo = rng.Next(0, 10) },
        };
    }
}
