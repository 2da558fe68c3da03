/*
 * Builds the offer banner, hides it and stores it in the given Customization's offerImg, so
 * showing it is left to the code that uses that reference. Both buttons hide the card again, and
 * the main one then calls story.FreeCoins.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Progression;

namespace Sideslip.Game.Content.Screens;

/// <summary>The menu's offer banner: the offer's picture with a button that plays the free-coins advertisement and a
/// close button. Hidden until a picture has arrived.</summary>
public static class OfferBannerCard
{
    public const string ObjectName = "OfferBanner";

    public static GameObject Build(Transform parent, Customization story, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position)
    {
        var card = UIFactory.Image(parent, ObjectName, new Color(0.04f, 0.05f, 0.08f, 0.82f), 14);
        card.outlineColor = new Color(1f, 0.75f, 0.3f, 0.7f); card.outlineWidth = 2;
        card.rectTransform.Place(anchor, position, new(496, 232));
        var picture = UIFactory.Image(card.transform, "Picture", Color.white, 8);
        // Keeps a picture whose proportions differ from the 480 by 150 box undistorted.
        picture.preserveAspect = true;
        picture.rectTransform.Place(new(0.5f, 0f), new(0, 8), new(480, 150));
        var row = UIFactory.Element(card.transform, "Buttons");
        row.Place(new(0.5f, 1f), new(0, -10), new(480, 52));
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        var get = ScreenKit.PrimaryButton(row.transform, "GetOffer", "WATCH AD: FREE COINS", () =>
        {
            // Hidden first, so the banner is gone whatever FreeCoins does next.
            card.gameObject.SetActive(false);
            story.FreeCoins();
        });
        // 340 + 12 + 128 = 480, the row's full width, so widening one button means narrowing the
        // other.
        get.GetComponent<RectTransform>()!.sizeDelta = new(340, 52);
        var close = ScreenKit.PlainButton(row.transform, "Close", "CLOSE", () => card.gameObject.SetActive(false));
        close.GetComponent<RectTransform>()!.sizeDelta = new(128, 52);
        card.gameObject.SetActive(false);
        story.offerImg = card.gameObject;
        return card.gameObject;
    }
}
