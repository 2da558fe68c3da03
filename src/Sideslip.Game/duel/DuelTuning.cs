using Sideslip.Game.Garage;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Duel;

/// <summary>One stake of the duel screen.</summary>
public sealed class StakeTuning
{
    /// <summary>"coin" or "coupon".</summary>
    public string type = "coin";
    public int value = 500;
    public int exp = 500;
}

/// <summary>The duel's authored values (data/duel.json).</summary>
public sealed class DuelTuning
{
    public StakeTuning[] stakes =
    {
        new() { type = "coin", value = 500, exp = 500 }, new() { type = "coin", value = 5000, exp = 1000 },
        new() { type = "coin", value = 15000, exp = 2000 }, new() { type = "coupon", value = 5, exp = 4000 },
        new() { type = "coupon", value = 50, exp = 8000 }, new() { type = "coupon", value = 100, exp = 12000 },
    };
    public int inRoomMin = 10, inRoomMax = 60;
    public int rankWindow = 2;
    public float matchStartSeconds = 4;
    public int seatHoldMs = 5000;
    public float reconnectSeconds = 5;
    public float lobbyWaitSeconds = 5;
    public int[] duelTracks = { 1, 2 };
    public int duelBikes = 8;
    public float stateRate = 20;
    public float remoteSmoothing = 12;
    public float remoteSnapMetres = 6;
    public BikePerformance[] aiBikeLevels = { new() };

    public static DuelTuning Load() => DataFile.Load<DuelTuning>("duel.json");

    /// <summary>The rival tuning of a rank index; the last level for ranks past the end.</summary>
    public BikePerformance AiLevel(int level) =>
        aiBikeLevels.Length == 0 ? new BikePerformance() : aiBikeLevels[Math.Clamp(level, 0, aiBikeLevels.Length - 1)];

    /// <summary>The track of a room's "track" property.</summary>
    public int TrackFor(int roomTrack) => duelTracks.Length == 0 ? 1 : duelTracks[Math.Clamp(roomTrack, 0, duelTracks.Length - 1)];
}

/// <summary>Which stakes a rank may play and which one the duel screen preselects.</summary>
public static class StakeRules
{
    /// <summary>Stakes up to this index are locked for the rank: the top ranks may not play the smallest
    /// stakes (the very top ones keep the smallest while short of 5000 coins). -1 locks none.</summary>
    public static int LockedUpTo(string rank, int coins)
    {
        int tier = rank is "Gold 1" or "Gold 2" ? 1 : rank is "Drift Master" or "Drift King" ? 2 : 0;
        return coins < 5000 && tier >= 2 ? 0 : tier - 1;
    }

    /// <summary>The first open stake at or after the last one chosen; one past the end when none is open.</summary>
    public static int FindSuitableStakeIndex(int lastSelected, IReadOnlyList<bool> open)
    {
        for (int i = Math.Max(0, lastSelected); i < open.Count; i++) if (open[i]) return i;
        return open.Count;
    }

    /// <summary>Whether the balance of the stake's currency covers it.</summary>
    public static bool CanAfford(StakeTuning s, int coins, int coupons) => (s.type == "coin" ? coins : coupons) >= s.value;
}
