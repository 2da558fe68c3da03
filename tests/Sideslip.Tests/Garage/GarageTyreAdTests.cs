using System.Collections;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Ads;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Garage;

/// <summary>The tyre a player cannot pay for in coins, offered for an advertisement: watched to the end it is fitted
/// free, skipped it is not, and the server's coins never move.</summary>
public sealed class GarageTyreAdTests : IDisposable
{
    readonly Runtime rt = new();
    readonly StorySession session;
    readonly GarageShop shop = new();

    public GarageTyreAdTests()
    {
        var ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 1.0f, SkipAfter = 0.2f, Presenter = new HouseAdOverlay() };
        session = new StorySession(rt, ads);
        session.Flow.SignInAsGuest();
        GarageShopFlowTests.SpendOnServer();       // less than any tyre costs is left
    }

    public void Dispose() => session.Dispose();

    /// <summary>Starts a shop routine on a behaviour of the menu, as the panel does, and lets the game run.</summary>
    Routine Start(IEnumerator routine) => GameObject.FindObjectOfType<Sideslip.Game.Progression.Customization>()!.StartCoroutine(routine);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tyre_for_an_advertisement_is_fitted_only_when_the_advertisement_is_watched(bool watched)
    {
        var ads = InitializeAdsScript.Ensure();
        Assert.True(session.Flow.RunUntil(() => ads.IsAdReady(InitializeAdsScript.RewardTire), 10));
        var before = GameManager.bikeListFromServer[GameManager.selectedBikeId];
        shop.SelectTire();
        shop.ChangeTire(3);
        var buy = Start(shop.BuyConfirm());
        Assert.True(session.Flow.RunUntil(() => buy.IsDone, 20));
        Assert.Equal(ShopPopup.AdOrCoin, shop.Popup);
        int coins = MenuFlow.ServerCoins();

        var free = Start(shop.ShowAdOrByCoin());
        if (!watched)
        {
            Assert.True(session.Flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() is { CanSkip: true }, 10));
            GameObject.FindObjectOfType<HouseAdView>()!.Skip();
        }
        Assert.True(session.Flow.RunUntil(() => free.IsDone, 20));
        var after = GameManager.bikeListFromServer[GameManager.selectedBikeId];
        Assert.Equal(watched ? 3 : before.tireNo, after.tireNo);
        Assert.Equal(watched ? "Tire Purchased and Installed" : "The advertisement did not finish: no free tyre", shop.Notice);
        Assert.Equal(coins, MenuFlow.ServerCoins());
        Assert.Equal(coins, GameManager.driftCash);
    }
}
