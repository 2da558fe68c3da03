/*
 * Takes one guest through the whole exchange with a backend hosted in the test's own process. The
 * host starts on a fresh folder and its address and key configure the game's static client; the
 * anonymous sign-in then yields a token, which the login request trades in before the profile is
 * read into the static session. The steps depend on this order, since the profile and purchase
 * requests pass no token of their own.
 */
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests;

/// <summary>The game's own client against an in-process backend, as the embedded set-up runs it.</summary>
public class EmbeddedBackendTests
{
    [Fact]
    public async Task Guest_signs_in_loads_the_profile_into_the_session_and_buys_a_part()
    {
        // The random name gives each run an empty data folder, so the starting figures checked
        // below are those of a newly made profile.
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-e2e-" + Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        try
        {
            // The install's key was made on first start and is the one the game signs with.
            Assert.Equal(63, host.SigningKey.Length);
            // The requests below name no host, so the static address and signing key must be set
            // before the first of them.
            WebUrl.Configure(host.BaseUrl, host.SigningKey);
            // Callbacks run at once on the thread that posts them, as no game loop is ticking here
            // to deliver them.
            using var auth = new HttpAuthService(new Uri(host.AuthUrl), a => a(), sessionFile: null);
            Assert.Equal(DependencyStatus.Available, await auth.CheckDependenciesAsync());
            var user = await auth.SignInAnonymouslyAsync();
            Assert.True(user.IsAnonymous);
            var token = await auth.GetIdTokenAsync(false);

            var login = BackendRequest.PostSigned(Sideslip.Protocol.Backend.BackendAddresses.Login,
                ("idToken", token), ("deviceId", "d1"), ("platform", "Linux"), ("country", "Österreich"), ("systemLanguage", "German"), ("version", "1.0"));
            await login.Task;
            Assert.True(login.Reply!.IsSuccess);

            var data = BackendRequest.PostEmpty(WebUrl.sign_in);
            await data.Task;
            // GameManager is static and may still hold another test's values; clearing it first
            // means the figures checked below come from this reply.
            GameManager.ResetSession();
            var photo = ProfileLoad.Apply(data.Reply!);
            Assert.Equal("", photo);
            Assert.Equal(user.UserId, GameManager.playerID);
            Assert.Equal(5000, GameManager.driftCash);
            Assert.Equal(11, GameManager.bikeListFromServer.Count);
            Assert.Equal(1, GameManager.bikeListFromServer[0].status);
            Assert.Equal(45, GameManager.paintList!.AsArray().Count);
            Assert.NotNull(Customization.shopItems!["bike_parts"]!["-1_ecu_1"]);
            Assert.Equal(0, Customization.riderGears.helmetNo);

            // A purchase: the reply's totals replace the shown coins.
            var price = Read.Int(Customization.shopItems!["bike_parts"]!["-1_ecu_1"]!["priceInCoin"]);
            // The item fitted now goes along as prevItemId: ECU 0 makes way for ECU 1, the shop
            // entry whose price was just read. At 700 coins the reply must report 4300.
            var buy = BackendRequest.PostSigned(Sideslip.Protocol.Backend.BackendAddresses.EquipPart,
                ("purchaseType", "coin"), ("bikeNo", "0"), ("item", "ecu"), ("itemId", "1"), ("prevItemId", "0"));
            await buy.Task;
            Assert.True(buy.Reply!.IsSuccess);
            Assert.Equal(5000 - price, buy.Reply.Int("coin"));
        }
        finally
        {
            // The host is disposed only when the method ends, after this block, so a file it still
            // holds may stop the delete; that must not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
