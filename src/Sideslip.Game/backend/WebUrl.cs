using System.Security.Cryptography;
using System.Text;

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
        boxwar_leaderboard = "", duo_data = "", multiplayerOpponentData = "", createroom = "", duelscoreupdate = "", claim_rewards = "";

    /// <summary>Sets the base address (a "/" is added when missing) and the key, and forms every path's address.</summary>
    public static void Configure(string baseUrl, string key)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        secretKey = key;
        string U(string path) => BaseUrl + path;
        auth = U("user/auth/login"); sign_in = U("user/auth/get_data"); logout = U("user/auth/logout");
        equip_part = U("customize/bike/equip_part"); equip_extra = U("customize/bike/equip_extra");
        equip_gears = U("customize/character/equip_item"); equip_tire = U("customize/bike/equip_tire");
        paint = U("customize/bike/paint"); equip_helmet = U("customize/helmet/equip");
        buy_bike = U("purchase/bike"); buy_paint = U("purchase/paint"); buy_helmet = U("purchase/helmet");
        scoreupdate = U("story/score_update"); stage_upgrade = U("story/stage_upgrade"); dummy = U("story/dummy");
        doubleCoin = U("rewards/ads/double_coin"); rewardCoin = U("rewards/ads/coin"); rewardCoupon = U("rewards/ads/coupon");
        globalTemp = U("global/temp"); timestamp = U("global/timestamp");
        boxwar_scoreupdate = U("challenge/boxwar/score_update"); boxwar_leaderboard = U("challenge/boxwar/leaderboard");
        duo_data = U("multiplayer"); multiplayerOpponentData = U("multiplayer/get_data");
        createroom = U("multiplayer/duo/create_room"); duelscoreupdate = U("multiplayer/duo/score_update");
        claim_rewards = U("multiplayer/duo/claim_rewards");
    }

    /// <summary>
    /// The request signature: lower-case hexadecimal MD5 of the text's UTF-8 bytes, two digits per byte
    /// (always 32 characters).
    /// </summary>
    public static string Md5Sum(string strToEncrypt)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? ""));
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }
}
