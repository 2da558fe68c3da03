using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>The shop offer's banner: the picture the first offer names, fetched from the backend and shown in the
/// menu; anything that is not a usable picture shows nothing and the menu carries on.</summary>
public partial class Customization
{
    /// <summary>The largest offer picture file taken, and the largest width or height.</summary>
    public const int MaxOfferBytes = 1 << 20, MaxOfferSide = 2048;

    /// <summary>The running picture download (tests wait on it).</summary>
    public Routine? offerDownload;

    /// <summary>Fetches the first offer's picture while banners may still be fetched; each call uses one.</summary>
    public void CheckOffers()
    {
        if (offersCount <= 0) return;
        offersCount--;
        var url = OfferPictureUrl(GameManager.offers, WebUrl.BaseUrl);
        if (url != null) offerDownload = StartCoroutine(GetOfferPic(url));
    }

    /// <summary>The first offer's picture address, a relative one taken from the backend's base address; null when
    /// there is none or it is not a web address.</summary>
    public static string? OfferPictureUrl(System.Text.Json.Nodes.JsonNode? offers, string baseUrl)
    {
        var text = Read.Str((Read.At(offers, 0) as System.Text.Json.Nodes.JsonObject)?["imageUrl"]);
        if (text.Length == 0) return null;
        Uri? url;
        if (Uri.TryCreate(text, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") url = abs;
        else if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var root) || !Uri.TryCreate(root, text, out url)) return null;
        return url.Scheme is "http" or "https" ? url.AbsoluteUri : null;
    }

    public IEnumerator GetOfferPic(string uri)
    {
        var r = BackendRequest.Get(uri);
        yield return r.Wait();
        if (r.TransportError || r.Bytes is not { } bytes || bytes.Length > MaxOfferBytes) yield break;
        var sprite = SpriteFiles.FromPng("Offer", bytes, MaxOfferSide);
        if (sprite == null || offerImg == null || offerImg.IsDestroyed) yield break;
        var picture = offerImg.transform.Find("Picture")?.gameObject.GetComponent<Image>() ?? offerImg.GetComponent<Image>();
        if (picture == null) yield break;
        picture.sprite = sprite;
        picture.color = Color.white;
        offerImg.SetActive(true);
    }
}
