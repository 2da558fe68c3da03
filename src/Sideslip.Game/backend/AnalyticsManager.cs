/*
 * Turns game events into Analytics.Send calls, one per method, with event and parameter names
 * written out as literals. It keeps no state: balances and the completed level are read from
 * GameManager at the moment of the call, so a caller that wants new values reported must update
 * them first.
 */
using System.Globalization;
using Sideslip.Game.Shell;
using Sideslip.Platform.Analytics;
using static Sideslip.Platform.Analytics.AnalyticsParameter;

namespace Sideslip.Game.Backend;

/// <summary>Sends the game's named analytics events with their fixed parameter names. A plain object:
/// the sign-in screen and the menu behaviours each make their own.</summary>
public sealed class AnalyticsManager
{
    /// <summary>
    /// The invariant culture keeps the text the same whatever number format the device's language
    /// uses.
    /// </summary>
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void LoginWith(string providerID) => Analytics.Send("LoginWith", Of("LoginWith", providerID));
    public void ScreenVist(string visitHere) => Analytics.Send("VisitPage", Of("PageName", visitHere));
    public void LevelStart(string levelName) => Analytics.Send("LevelStart", Of("levelName", levelName));
    public void LevelEnd(string levelName) => Analytics.Send("LevelEnd", Of("levelName", levelName));

    public void GameMode(string mode) => Analytics.Send("GameMode",
        Of("Mode", mode), Of("Cash", Dec(GameManager.driftCash)), Of("Coupon", Dec(GameManager.driftCoupon)));

    /// <summary>
    /// Cash and Coupon go out as long numbers here but as text in GameMode, under the same
    /// parameter names.
    /// </summary>
    public void BikeBuy(string bikeNo) => Analytics.Send("BikePurchased",
        Of("BikeNo", bikeNo), Of("Cash", (long)GameManager.driftCash), Of("Coupon", (long)GameManager.driftCoupon));

    public void ItemBuy(string itemName) => Analytics.Send("ItemPurchased_2", Of("itemName", itemName));
    public void ItemDrops(string itemName) => Analytics.Send("ItemDrops_2", Of("itemName", itemName));
    public void TireDrops(string tireName) => Analytics.Send("TireDrops_2", Of("tireName", tireName));

    public void BikeDrops(string displayType, string bikeId) => Analytics.Send("BikeDrops",
        Of("displayType", displayType), Of("bikeId", bikeId), Of("LevelCompleted", Dec(GameManager.levelCompleted)));

    public void RewardByAds(string reward) => Analytics.Send("RewardByAds", Of("rewardByAds", reward));
}
