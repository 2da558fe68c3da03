namespace Sideslip.Protocol.Backend;

/// <summary>One address of the backend: its path under the base address, the method the game uses and, for a signed
/// request, the order in which the fields' values (and the key, "*") are joined before hashing.</summary>
public sealed record BackendAddress(string Path, string Method, string[]? SignedOrder = null)
{
    public bool IsSigned => SignedOrder != null;
}

/// <summary>Every address the game calls on the backend; the game forms its requests and the server its routes and
/// signature checks from this one table.</summary>
public static class BackendAddresses
{
    const string Post = "POST", Get = "GET";

    public static readonly BackendAddress Login = new("user/auth/login", Post, ["deviceId", "*", "platform", "country", "version"]);
    public static readonly BackendAddress Profile = new("user/auth/get_data", Post);
    public static readonly BackendAddress Logout = new("user/auth/logout", Post);
    public static readonly BackendAddress EquipPart = new("customize/bike/equip_part", Post, ["purchaseType", "*", "bikeNo", "item", "itemId", "prevItemId"]);
    public static readonly BackendAddress EquipExtra = new("customize/bike/equip_extra", Post, ["purchaseType", "*", "bikeNo", "item", "itemId", "prevItemId"]);
    public static readonly BackendAddress EquipGear = new("customize/character/equip_item", Post, ["purchaseType", "*", "item", "itemId", "prevItemId"]);
    public static readonly BackendAddress EquipTire = new("customize/bike/equip_tire", Post, ["purchaseType", "*", "bikeNo", "tireId", "tireNo", "prevTireNo"]);
    public static readonly BackendAddress Paint = new("customize/bike/paint", Post, ["bikeNo", "*", "paintId", "paintingPart", "prevItemId"]);
    public static readonly BackendAddress EquipHelmet = new("customize/helmet/equip", Post);
    public static readonly BackendAddress BuyBike = new("purchase/bike", Post, ["purchaseType", "*", "bikeNo"]);
    public static readonly BackendAddress BuyPaint = new("purchase/paint", Post, ["purchaseType", "*", "paintId", "count"]);
    public static readonly BackendAddress BuyHelmet = new("purchase/helmet", Post, ["purchaseType", "*", "helmetId"]);
    public static readonly BackendAddress ScoreUpdate = new("story/score_update", Post, ["level", "*", "jsonMissions", "tireNo", "greenBoxCount"]);
    public static readonly BackendAddress StageUpgrade = new("story/stage_upgrade", Post, ["stage", "*"]);
    public static readonly BackendAddress Dummy = new("story/dummy", Post);
    public static readonly BackendAddress DoubleCoin = new("rewards/ads/double_coin", Get);
    public static readonly BackendAddress RewardCoin = new("rewards/ads/coin", Get);
    public static readonly BackendAddress RewardCoupon = new("rewards/ads/coupon", Get);
    public static readonly BackendAddress GlobalTemp = new("global/temp", Post);
    public static readonly BackendAddress Timestamp = new("global/timestamp", Post);
    public static readonly BackendAddress BoxWarScoreUpdate = new("challenge/boxwar/score_update", Post, ["time", "*", "score", "tireNo"]);
    public static readonly BackendAddress BoxWarLeaderboard = new("challenge/boxwar/leaderboard", Post);
    public static readonly BackendAddress DuoData = new("multiplayer", Post);
    public static readonly BackendAddress OpponentData = new("multiplayer/get_data", Post);
    public static readonly BackendAddress CreateRoom = new("multiplayer/duo/create_room", Post, ["roomId", "*", "stakeId", "tireNo"]);
    public static readonly BackendAddress DuelScoreUpdate = new("multiplayer/duo/score_update", Post, ["roomId", "*", "score", "lapFinished", "greenBoxCount", "isBot", "botScore", "botLapFinished"]);
    /// <summary>A race ticket, asked for when a race starts: "mode" (story, boxwar, duel), "level" (a story level, else 0) and
    /// "roomId" (a duel's room, else empty). The reply's "ticket" goes with the race's result as the field "ticket".</summary>
    public static readonly BackendAddress RaceTicket = new("race/ticket", Post, ["mode", "*", "level", "roomId"]);
    public static readonly BackendAddress ClaimRewards = new("multiplayer/duo/claim_rewards", Post, ["rewardId", "*"]);
    /// <summary>One analytics event: form fields "event" (its name) and "params" (a JSON object).</summary>
    public static readonly BackendAddress AnalyticsEvent = new("analytics/event", Post);

    /// <summary>A free race's result with its recorded ride (form fields "score", "time" in milliseconds, "finished" 0 or
    /// 1, "ride": the packed ride in base64, and the race's "ticket" when it has one). The result waits as pending until
    /// the server has ridden the ride again.</summary>
    public static readonly BackendAddress RideUpload = new("race/ride", Post, ["score", "*", "time", "finished", "ride"]);
    /// <summary>Where an uploaded ride stands (form field "ride": the id its upload returned).</summary>
    public static readonly BackendAddress RideState = new("race/ride_state", Post);

    /// <summary>A time trial's result with its recorded ride (fields as <see cref="RideUpload"/>, and the "ticket" of a race
    /// on the trial's track). Verified like any ride; a verified faster run becomes the player's best on that track.</summary>
    public static readonly BackendAddress TrialRide = new("trial/ride", Post, ["score", "*", "time", "finished", "ride"]);
    /// <summary>The player's best run on a track ("track", "laps"): "best" with rideId, userName, timeMs, score and ride.</summary>
    public static readonly BackendAddress TrialBest = new("trial/best", Post);
    /// <summary>A page of a track's board of best runs ("track", "laps", "offset"): "board" rows with rank, rideId,
    /// userName, timeMs, score and mine, and "count" of all rows.</summary>
    public static readonly BackendAddress TrialBoard = new("trial/board", Post);
    /// <summary>A board row's run to race as a ghost ("ride": its rideId): "ghost" as the best's fields.</summary>
    public static readonly BackendAddress TrialGhost = new("trial/ghost", Post);

    /// <summary>The whole table, in the order above.</summary>
    public static readonly IReadOnlyList<BackendAddress> All =
    [
        Login, Profile, Logout, EquipPart, EquipExtra, EquipGear, EquipTire, Paint, EquipHelmet, BuyBike, BuyPaint, BuyHelmet,
        ScoreUpdate, StageUpgrade, Dummy, DoubleCoin, RewardCoin, RewardCoupon, GlobalTemp, Timestamp, BoxWarScoreUpdate,
        BoxWarLeaderboard, DuoData, OpponentData, CreateRoom, DuelScoreUpdate, ClaimRewards, AnalyticsEvent, RaceTicket, RideUpload, RideState,
        TrialRide, TrialBest, TrialBoard, TrialGhost,
    ];

    /// <summary>The address with this path, or null.</summary>
    public static BackendAddress? ForPath(string path) => All.FirstOrDefault(a => a.Path == path);
}

/// <summary>The race ticket: the field a result carries it in, and the kinds of race a ticket is asked for.</summary>
public static class RaceTicketModes
{
    public const string Field = "ticket";
    public const string Story = "story";
    public const string BoxWar = "boxwar";
    public const string Duel = "duel";
    /// <summary>A race outside the story (a free race whose ride is uploaded); its track goes in "level".</summary>
    public const string FreeRace = "race";
}

/// <summary>The result codes of a backend reply ("result" of its JSON object).</summary>
public static class ReplyCodes
{
    public const string Success = "success";
    public const string NotEnoughCash = "notenoughcash";
    public const string NotEnoughPaint = "notenoughpaint";
    public const string NotEnoughStock = "notenoughstock";
    public const string Lose = "lose";
    public const string Maintenance = "maintenance";
    /// <summary>Bad hash, no session, a bad value or a refused request: the game treats it as a plain failure.</summary>
    public const string Error = "error";
}

/// <summary>The signature of a signed request: the values of the fields named by the address's order joined as they
/// are, the key where the order says "*", hashed to lower-case hexadecimal MD5 of the UTF-8 bytes (32 characters),
/// and sent as the last field, "hashId".</summary>
public static class RequestSignature
{
    public const string Field = "hashId";
    public const string KeyMark = "*";
    /// <summary>A signed request's one-time value and the time it was sent (Unix milliseconds); the server runs a request
    /// with the same nonce only once while its time is valid.</summary>
    public const string NonceField = "nonce";
    public const string TimeField = "sentAt";

    public static string Md5Sum(string text)
    {
        Span<byte> hash = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text ?? ""), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The order a signed request is hashed in: the address's order, then its nonce and the time it was sent.</summary>
    public static IReadOnlyList<string> WithReplayFields(IReadOnlyList<string> order) => [.. order, NonceField, TimeField];

    /// <summary>A fresh nonce: 128 random bits as 32 lower-case hexadecimal characters.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The value of the time field for a moment (Unix milliseconds, decimal).</summary>
    public static string TimeValue(DateTimeOffset at) => at.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The fields of a signed request as sent: the given ones in their order, a fresh nonce, the time (from
    /// <paramref name="now"/>) and the signature over the address's order followed by the nonce and the time. A field
    /// of the order missing from <paramref name="fields"/> signs as empty.</summary>
    public static List<KeyValuePair<string, string>> SignedForm(IReadOnlyList<string> order, string key, IEnumerable<(string Name, string Value)> fields, DateTimeOffset now)
    {
        var list = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        list.Add(new(NonceField, NewNonce()));
        list.Add(new(TimeField, TimeValue(now)));
        var values = list;
        list.Add(new(Field, Sign(WithReplayFields(order), key, n => values.FirstOrDefault(v => v.Key == n).Value ?? "")!));
        return list;
    }

    /// <summary>The signature of the values <paramref name="valueOf"/> gives for the order's fields; null when a field
    /// has no value.</summary>
    public static string? Sign(IReadOnlyList<string> order, string key, Func<string, string?> valueOf)
    {
        var sb = new System.Text.StringBuilder(128);
        foreach (var name in order)
        {
            if (name == KeyMark) { sb.Append(key); continue; }
            var v = valueOf(name);
            if (v == null) return null;
            sb.Append(v);
        }
        return Md5Sum(sb.ToString());
    }
}
