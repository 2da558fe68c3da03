using System.Net;
using Sideslip.Engine.Core;
using Sideslip.Platform.Config;
using Sideslip.Platform.Device;
using Sideslip.Platform.Links;

namespace Sideslip.Game.Shell;

/// <summary>The contact and social buttons of the menu: a support mail with the player's details, and the
/// game's social pages. Addresses and links are operator settings.</summary>
public sealed class ConnectToTarnwick : Behaviour
{
    /// <summary>Settings to read the addresses from; the run's settings when left empty.</summary>
    public GameSettings? settings;

    // The run's settings, read and checked once at start (reading the file again would repeat its warnings).
    GameSettings S => settings ??= Backend.Authentication.Settings;

    public void EmailUs() => Open(SupportMailLink(S, DeviceInfo.Current, GameManager.playerName), S.SupportAddress);

    public void OpenFacebook() => Open(S.FacebookUrl, S.FacebookUrl);
    public void OpenInstagram() => Open(S.InstagramUrl, S.InstagramUrl);

    /// <summary>Shows the player what became of a link: the address shown, and whether a program took it. Without a
    /// browser or mail program the address is all the player gets, so it must be on screen.</summary>
    public Action<string, bool>? showLink;

    void Open(string link, string shown)
    {
        var rt = Runtime.Current;
        LinkOpener.Open(link, ok => rt.MainThread.Post(() => showLink?.Invoke(shown, ok)));
    }

    /// <summary>The mail link: subject and a body that names the player and the machine, both escaped.</summary>
    public static string SupportMailLink(GameSettings s, DeviceInfo device, string playerName)
    {
        const string nl = "\n";
        string Breaks(int n) => string.Concat(Enumerable.Repeat(nl, n));
        var body = "Please Enter your message here" + Breaks(5)
                 + "************" + Breaks(2)
                 + "Please Do Not Modify This" + Breaks(2)
                 + "UserName :" + playerName + Breaks(2)
                 + "DeviceId :" + device.DeviceUniqueIdentifier + Breaks(2)
                 + "Platform :" + device.Platform + Breaks(2)
                 + "Model : " + device.DeviceModel + Breaks(2)
                 + "OS : " + device.OperatingSystem + Breaks(2)
                 + "************";
        return "mailto:" + s.SupportAddress + "?subject=" + MyEscapeURL(s.FeedbackSubject) + "&body=" + MyEscapeURL(body);
    }

    /// <summary>Form escaping (a space becomes "+"), then every "+" written as "%20" so mail programs show spaces.</summary>
    public static string MyEscapeURL(string url) => (WebUtility.UrlEncode(url ?? "") ?? "").Replace("+", "%20");
}
