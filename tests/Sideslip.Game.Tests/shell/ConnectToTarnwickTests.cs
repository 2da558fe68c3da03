/*
 * Pins the text of the support mail link: how ConnectToTarnwick escapes a string for a URL, and
 * how it joins address, subject and a body naming the player and the machine. The theory covers
 * the escaping alone; the other test builds a whole link from settings and device data.
 */
using Sideslip.Game.Shell;
using Sideslip.Platform.Config;
using Sideslip.Platform.Device;

namespace Sideslip.Game.Tests.Shell;

public class ConnectToTarnwickTests
{
    [Theory]
    [InlineData("Sideslip feedback", "Sideslip%20feedback")]
    [InlineData("a+b", "a%2Bb")]                       // a real plus stays a plus sign, escaped
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    [InlineData("line\nbreak", "line%0Abreak")]
    [InlineData("", "")]
    public void Escaping_writes_spaces_as_percent_twenty(string text, string escaped) =>
        Assert.Equal(escaped, ConnectToTarnwick.MyEscapeURL(text));

    [Fact]
    public void The_support_mail_names_the_player_and_the_machine()
    {
        var s = new GameSettings { SupportAddress = "help@x.test", FeedbackSubject = "Bug report" };
        var d = new DeviceInfo { DeviceUniqueIdentifier = "dev42", Platform = "Linux", DeviceModel = "Box", OperatingSystem = "Debian 12" };
        var link = ConnectToTarnwick.SupportMailLink(s, d, "Ana Rider");
        Assert.StartsWith("mailto:help@x.test?subject=Bug%20report&body=Please%20Enter%20your%20message%20here%0A%0A%0A%0A%0A************", link);
        // The 6 is the length of "&body=", so the slice starts right after it; unescaping turns
        // %0A back into line breaks.
        var body = Uri.UnescapeDataString(link[(link.IndexOf("&body=") + 6)..]);
        Assert.Contains("UserName :Ana Rider\n\nDeviceId :dev42\n\nPlatform :Linux\n\nModel : Box\n\nOS : Debian 12\n\n************", body);
        // A form-style encoder would write spaces as +, which a mail program shows as plus signs.
        Assert.DoesNotContain("+", link);
    }
}
