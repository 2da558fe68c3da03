/*
 * Runs the menu's offer download inside a headless Runtime, with HTTP answered by the nested
 * Picture handler. The constructor prepares an inactive menu, its banner card and one offer; a
 * test then sets server.Reply, calls OpenMenu to start the fetch and WaitForDownload to tick until
 * it ends. Results are read from the banner's active state, the remaining offersCount and the
 * addresses the handler recorded. The address rules are tested directly through OfferPictureUrl.
 * Handler, base address and session are static, so Dispose puts them back after each test.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

/// <summary>The menu's offer banner when the picture download goes wrong: nothing is shown and the menu carries on.
/// The picture is answered by a stand-in behind the one web client; the served picture itself is shown in the
/// end-to-end tests against the real backend.</summary>
public sealed class OfferBannerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists before any
    /// GameObject is created.
    /// </summary>
    readonly Runtime rt = new(headless: true);
    readonly Customization menu;
    readonly GameObject banner;
    readonly Picture server = new();

    sealed class Picture : HttpMessageHandler
    {
        public readonly List<string> Asked = new();
        /// <summary>
        /// A factory rather than one response, so that each request gets a fresh one with unread
        /// content. Without a test's own reply the answer is 404.
        /// </summary>
        public Func<HttpResponseMessage> Reply = () => new HttpResponseMessage(HttpStatusCode.NotFound);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Locked because the client may send from a thread other than the test's.
            lock (Asked) Asked.Add(request.Method + " " + request.RequestUri!.AbsoluteUri);
            return Task.FromResult(Reply());
        }
    }

    static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>A PNG signature and header chunk for a picture of the given size, then whatever follows.</summary>
    static byte[] PngHead(int w, int h, byte[] rest)
    {
        // 33 bytes: 8 of signature, 4 of chunk length, 4 of chunk type, 13 of header data and 4 of
        // checksum, which stay zero.
        var head = new byte[33];
        Signature.CopyTo(head, 0);
        // Low byte of the big-endian chunk length: IHDR always carries 13 data bytes.
        head[3 + 8] = 13;
        "IHDR"u8.CopyTo(head.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(20), h);
        // Bit depth 8 and colour type 6, which is red, green, blue and alpha.
        head[24] = 8; head[25] = 6;
        return head.Concat(rest).ToArray();
    }

    /// <summary>A real PNG file of one colour.</summary>
    static unsafe byte[] RealPng(int w, int h)
    {
        var img = Raylib_cs.Raylib.GenImageColor(w, h, new Raylib_cs.Color(200, 40, 10, 255));
        try
        {
            int size = 0;
            // The native call reads a C string, so the literal carries its own terminating zero
            // and is pinned for the call.
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib_cs.Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
                // The exported data is native memory, so it is copied to a managed array before
                // MemFree releases it.
                var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib_cs.Raylib.MemFree(data);
                return bytes;
            }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    static HttpResponseMessage Ok(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    public OfferBannerTests()
    {
        GameManager.ResetSession();
        WebUrl.Configure("http://menu.test/api/", "K");
        BackendRequest.UseHandler(server);
        var go = new GameObject("Menu");
        // Inactive before the component is added, so the menu cannot open and fetch before the
        // banner, the offer and the count are in place.
        go.SetActive(false);
        menu = go.AddComponent<Customization>();
        banner = OfferBannerCard.Build(UIFactory.Canvas("Menu").transform, menu, new(1, 1), new(-40, -200));
        GameManager.offers = JsonNode.Parse("""[ { "imageUrl": "offers/banner.png" } ]""");
        menu.offersCount = 1;
    }

    /// <summary>Opens the menu, which fetches the banner as it opens.</summary>
    void OpenMenu() => menu.gameObject.SetActive(true);

    public void Dispose()
    {
        BackendRequest.UseHandler(null);
        WebUrl.Clear();
        GameManager.ResetSession();
        rt.Dispose();
    }

    void WaitForDownload()
    {
        // Each round gives the menu one frame and the download a millisecond of real time, for at
        // most 2000 rounds. A null offerDownload counts as not finished.
        for (int i = 0; i < 2000 && menu.offerDownload is not { IsDone: true }; i++) { rt.Tick(1f / 60f); Thread.Sleep(1); }
        Assert.True(menu.offerDownload is { IsDone: true }, "the download never ended");
    }

    /// <summary>
    /// The cases fail at different stages: status, content, declared size, file size and decoded
    /// size. The oversized file is a valid picture followed by MaxOfferBytes zeros, so it exceeds
    /// the limit by the picture's own length; the oversized picture is one pixel too wide.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> BrokenPictures => new()
    {
        { "not found", () => new HttpResponseMessage(HttpStatusCode.NotFound) },
        { "a web page, not a picture", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>offer</html>") } },
        { "a picture's header with a broken body", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(PngHead(64, 20, new byte[200])) } },
        { "a header naming a picture far too large", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(PngHead(60000, 60000, new byte[64])) } },
        { "a good picture in a file too large", () => Ok(RealPng(64, 20).Concat(new byte[Customization.MaxOfferBytes]).ToArray()) },
        { "a good picture larger than a banner may be", () => Ok(RealPng(Customization.MaxOfferSide + 1, 4)) },
        { "an empty reply", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Array.Empty<byte>()) } },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_picture_that_cannot_be_shown_shows_nothing_and_the_menu_carries_on(string what, Func<HttpResponseMessage> reply)
    {
        server.Reply = reply;
        OpenMenu();
        WaitForDownload();
        Assert.False(banner.activeSelf, what);
        // Exactly one request: a failed picture is not asked for again.
        Assert.Equal(new[] { "GET http://menu.test/api/offers/banner.png" }, server.Asked);
        rt.Tick(1f / 60f);                                  // the menu still runs
        // The offer is used up although its picture failed: 1 becomes 0.
        Assert.Equal(0, menu.offersCount);
    }

    [Fact]
    public void A_good_picture_shows_in_the_banner()
    {
        server.Reply = () => Ok(RealPng(64, 20));
        OpenMenu();
        WaitForDownload();
        Assert.True(banner.activeSelf);
        var sprite = banner.transform.Find("Picture")!.gameObject.GetComponent<Image>()!.sprite!;
        Assert.Equal((64, 20), (sprite.width, sprite.height));
        // PNG is lossless, so the first pixel must match RealPng's colour exactly, in red, green,
        // blue, alpha order.
        Assert.Equal(new byte[] { 200, 40, 10, 255 }, sprite.pixels![..4]);
    }

    [Fact]
    public void Each_fetch_uses_one_banner_and_with_none_left_nothing_is_asked()
    {
        // Opening takes the count from 2 to 1, the first CheckOffers to 0, and the second finds
        // nothing left, so two requests are recorded. The default 404 shows that failed fetches
        // count too.
        menu.offersCount = 2;
        OpenMenu();
        WaitForDownload();
        Assert.Equal(1, menu.offersCount);
        menu.CheckOffers();
        WaitForDownload();
        Assert.Equal(0, menu.offersCount);
        menu.CheckOffers();
        Assert.Equal(0, menu.offersCount);
        Assert.Equal(2, server.Asked.Count);
    }

    /// <summary>
    /// A plain relative path is joined below the base's api path, while a leading slash starts at
    /// the host's root. A file scheme, an empty address, an entry that is not an object, an empty
    /// list and a non-array all give null.
    /// </summary>
    [Theory]
    [InlineData("""[ { "imageUrl": "offers/banner.png" } ]""", "http://menu.test/api/offers/banner.png")]
    [InlineData("""[ { "imageUrl": "/pictures/a.png" } ]""", "http://menu.test/pictures/a.png")]
    [InlineData("""[ { "imageUrl": "https://cdn.test/a.png" } ]""", "https://cdn.test/a.png")]
    [InlineData("""[ { "imageUrl": "file:///etc/passwd" } ]""", null)]
    [InlineData("""[ { "imageUrl": "" } ]""", null)]
    [InlineData("""[ "offers/banner.png" ]""", null)]
    [InlineData("""[]""", null)]
    [InlineData("""{ "imageUrl": "offers/banner.png" }""", null)]
    public void The_picture_address_comes_from_the_first_offer_and_only_a_web_address_is_fetched(string offers, string? url)
    {
        Assert.Equal(url, Customization.OfferPictureUrl(JsonNode.Parse(offers), WebUrl.BaseUrl));
    }

    [Fact]
    public void Without_a_backend_a_relative_address_is_not_fetched()
    {
        Assert.Null(Customization.OfferPictureUrl(JsonNode.Parse("""[ { "imageUrl": "offers/banner.png" } ]"""), ""));
    }
}
