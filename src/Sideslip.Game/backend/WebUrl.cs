using Sideslip.Protocol.Backend;
using A = Sideslip.Protocol.Backend.BackendAddresses;

namespace Sideslip.Game.Shell;

/// <summary>
/// The backend's address book: the base address and signing key (settings) and one full address per
/// path, formed when the table is set up.
/// </summary>
public static partial class WebUrl
{
    /// <summary>Ends with "/"; every path is appended to it unchanged.</summary>
    public static string BaseUrl { get; private set; } = "";
    public static string secretKey = "";

    public static string auth = "", sign_in = "", logout = "", equip_part = "", equip_extra = "", equip_gears = "", equip_tire = "",
        paint = "", equip_helmet = "", buy_bike = "", buy_paint = "", buy_helmet = "", scoreupdate = "", stage_upgrade = "", dummy = "",
        doubleCoin = "", rewardCoin = "", rewardCoupon = "", globalTemp = "", timestamp = "", boxwar_scoreupdate = "",
        boxwar_leaderboard = "", duo_data = "", multiplayerOpponentData = "", createroom = "", duelscoreupdate = "", claim_rewards = "",
        analytics_event = "", race_ticket = "", ride_upload = "", ride_state = "",
        trial_ride = "", trial_best = "", trial_board = "", trial_ghost = "";

    /// <summary>Forgets the backend: a run without one keeps its results to itself.</summary>
    public static void Clear()
    {
        Configure("", "");
        BaseUrl = "";
    }

    /// <summary>Sets the base address (a "/" is added when missing) and the key, and forms every path's address.</summary>
    public static void Configure(string baseUrl, string key)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        secretKey = key;
        string U(BackendAddress a) => BaseUrl + a.Path;
        auth = U(A.Login); sign_in = U(A.Profile); logout = U(A.Logout);
        equip_part = U(A.EquipPart); equip_extra = U(A.EquipExtra); equip_gears = U(A.EquipGear); equip_tire = U(A.EquipTire);
        paint = U(A.Paint); equip_helmet = U(A.EquipHelmet);
        buy_bike = U(A.BuyBike); buy_paint = U(A.BuyPaint); buy_helmet = U(A.BuyHelmet);
        scoreupdate = U(A.ScoreUpdate); stage_upgrade = U(A.StageUpgrade); dummy = U(A.Dummy);
        doubleCoin = U(A.DoubleCoin); rewardCoin = U(A.RewardCoin); rewardCoupon = U(A.RewardCoupon);
        globalTemp = U(A.GlobalTemp); timestamp = U(A.Timestamp);
        boxwar_scoreupdate = U(A.BoxWarScoreUpdate); boxwar_leaderboard = U(A.BoxWarLeaderboard);
        duo_data = U(A.DuoData); multiplayerOpponentData = U(A.OpponentData);
        createroom = U(A.CreateRoom); duelscoreupdate = U(A.DuelScoreUpdate); claim_rewards = U(A.ClaimRewards);
        analytics_event = U(A.AnalyticsEvent); race_ticket = U(A.RaceTicket);
        ride_upload = U(A.RideUpload); ride_state = U(A.RideState);
        trial_ride = U(A.TrialRide); trial_best = U(A.TrialBest); trial_board = U(A.TrialBoard); trial_ghost = U(A.TrialGhost);
    }

    /// <summary>The request signature: lower-case hexadecimal MD5 of the text's UTF-8 bytes (always 32 characters).</summary>
    public static string Md5Sum(string strToEncrypt) => RequestSignature.Md5Sum(strToEncrypt);
}
