using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Backend;

/// <summary>The downloaded profile picture: image bytes with the pivot and scale the menu draws it with.</summary>
public sealed record ProfilePicture(byte[] ImageBytes, float PivotX = 0.5f, float PivotY = 0.5f, float PixelsPerUnit = 200f)
{
    /// <summary>Turns encoded image bytes into a picture; the drawing layer sets it (headless runs have none).</summary>
    public static Func<byte[], Sideslip.Engine.UI.Sprite?>? Decoder { get; set; }

    Sideslip.Engine.UI.Sprite? sprite;
    bool decoded;

    /// <summary>The whole image as a picture, decoded once; null when no decoder is set or the bytes are not an image.</summary>
    public Sideslip.Engine.UI.Sprite? Sprite
    {
        get
        {
            if (!decoded) { decoded = true; sprite = Decoder?.Invoke(ImageBytes); }
            return sprite;
        }
    }
}

/// <summary>The profile load after sign-in: one request whose reply fills the session and the garage's statics.</summary>
public partial class Authentication
{
    /// <summary>Loads the whole profile, upgrades the stage when the level reached earns one, then opens the main menu.
    /// A reply that cannot be used changes nothing and shows the failure panel with its retry.</summary>
    public IEnumerator GetDataFromServer()
    {
        SetSlider(0.5f);
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        yield return r.Wait();
        if (IsDestroyed) yield break;
        if (FailureOf(r, out var why) is { } message) { ConnectFailed(message, "profile: " + why); yield break; }
        if (ProfileLoad.Problem(r.Reply!) is { } problem) { ConnectFailed(ProfileUnusable, "profile: " + problem); yield break; }
        photoUrl = ProfileLoad.Apply(r.Reply!) ?? "";
        connectFailures = 0;
        SetSlider(0.8f);
        int stage = ProfileLoad.StageFor(GameManager.levelCompleted);
        if (stage > 0)
        {
            waitForStageUpdate = true;
            StartCoroutine(StageUpgrade(stage));
            yield break;
        }
        ContinueToMenu();
    }

    /// <summary>Asks for the stage the level reached earns; whatever the answer, the menu opens next (the request comes
    /// again at the next sign-in). Only a success with an inventory object changes the inventory.</summary>
    public IEnumerator StageUpgrade(int stage)
    {
        var text = stage.ToString(CultureInfo.InvariantCulture);
        var r = BackendRequest.PostSigned(BackendAddresses.StageUpgrade, ("stage", text));
        yield return r.Wait();
        if (IsDestroyed) yield break;
        if (!r.Failed && r.Reply is { IsSuccess: true } reply && reply.Node("inventory") is JsonObject inventory)
        {
            Customization.inventory = inventory.DeepClone();
            GameManager.playerStage = stage;
        }
        waitForStageUpdate = false;
        ContinueToMenu();
    }

    void ContinueToMenu()
    {
        if (string.IsNullOrEmpty(photoUrl))
        {
            GameManager.sceneToLoad = SceneNames.Mainmenu;
            SceneManager.LoadScene(SceneNames.LoadingScreen);
        }
        else StartCoroutine(GetProfilePic(photoUrl));
    }

    /// <summary>Downloads the profile picture; the main menu opens whether or not an image arrived.</summary>
    public IEnumerator GetProfilePic(string uri)
    {
        var download = DownloadImage(uri);
        yield return download;
        if (download.IsCompletedSuccessfully && download.Result is { Length: > 8 } bytes && LooksLikeImage(bytes))
            GameManager.profilePic = new ProfilePicture(bytes);
        GameManager.sceneToLoad = SceneNames.Mainmenu;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    static readonly HttpClient images = new() { Timeout = TimeSpan.FromSeconds(15) };

    static async Task<byte[]?> DownloadImage(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return null;
        try
        {
            using var resp = await images.GetAsync(u, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode || resp.Content.Headers.ContentLength > 4_000_000) return null;
            var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return bytes.Length > 4_000_000 ? null : bytes;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return null; }
    }

    static bool LooksLikeImage(byte[] b) =>
        (b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) || (b[0] == 0xFF && b[1] == 0xD8);

    void SetSlider(float v)
    {
        var s = dummySlider?.GetComponentInChildren<Sideslip.Engine.UI.Slider>(includeInactive: true);
        if (s != null) s.value = v;
    }
}
