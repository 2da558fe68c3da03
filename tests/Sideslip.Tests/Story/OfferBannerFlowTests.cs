using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Platform.Ads;
using Sideslip.Server.Content;

namespace Sideslip.Tests.Story;

/// <summary>The offer banner on the player's road: a guest signed in to the real backend sees the picture the backend
/// serves for its offer, and the banner's button plays the free-coins advertisement.</summary>
public sealed class OfferBannerFlowTests : IDisposable
{
    readonly Runtime rt = new();
    readonly HouseAdService ads;
    readonly StorySession session;

    public OfferBannerFlowTests()
    {
        ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 1.5f, SkipAfter = 0.3f, FailAfter = 0.5f, Presenter = new HouseAdOverlay() };
        session = new StorySession(rt, ads);
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_menu_shows_the_backends_offer_picture_and_its_button_plays_the_free_coins_advertisement()
    {
        session.Flow.SignInAsGuest();
        var story = GameObject.FindObjectOfType<Customization>()!;
        var banner = story.offerImg!;
        Assert.True(session.Flow.RunUntil(() => banner.activeSelf, 20), "no offer banner in the menu");
        Assert.Equal(0, story.offersCount);

        // The picture on screen is the one the backend serves, pixel for pixel.
        var shown = banner.transform.Find("Picture")!.gameObject.GetComponent<Image>()!.sprite!;
        var served = SpriteFiles.FromPng("served", OfferBanner.Png, 4096)!;
        Assert.Equal((OfferBanner.Width, OfferBanner.Height), (shown.width, shown.height));
        Assert.Equal(served.pixels, shown.pixels);

        Assert.True(session.Flow.RunUntil(() => Game.Ads.InitializeAdsScript.Ensure().IsAdReady("rewardedVideo"), 10));
        banner.transform.Find("Buttons/GetOffer")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(banner.activeSelf);
        Assert.Equal(1, ads.ShowCount);
        Assert.True(session.Flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() != null, 5), "no advertisement on screen");
    }
}
