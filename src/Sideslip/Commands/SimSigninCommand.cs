/*
 * Starts the game without a window, signs a player in, waits for the main menu and prints the
 * resulting profile as JSON. Run points the process-wide statics (preferences, device,
 * advertising, data folder) at the chosen folders, starts the services and then drives the screens
 * through MenuFlow, whose RunUntil ticks the runtime until a condition holds or the time is up.
 * Link optionally turns to the menu's e-mail card and the backend's outbox. The profile figures
 * are read from GameManager, so they must be collected before the finally block resets the
 * session.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;

namespace Sideslip.App.Commands;

/// <summary>The game's start headless, as a player's machine runs it: the data folder's preferences, device id and
/// remembered sign-in, the embedded backend, the sign-in screen (a remembered player goes straight on, a new one
/// takes the guest button or the e-mail form), the profile load and the main menu. Optionally links the guest to an
/// e-mail address from the menu's card and opens the verification mail's link, as the player would.</summary>
[Command("sim", "signin", Seeded = true, Help = "[--data DIR] [--backend-data DIR] [--email A --password P] [--link A --password P]  start the game headless to the main menu; JSON with signedIn, isGuest, playerName, coins, coupons, bikes, levelCompleted, rank, mainMenuReachedS; --email signs in by e-mail instead of as a guest, --link gives the guest that address and verifies it")]
public sealed class SimSigninCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var data = Path.GetFullPath(args.Get("data") ?? UserPaths.DataDir);
        // Without --backend-data the backend shares the player's folder; Link later looks for the
        // outbox under this same path.
        var backendData = Path.GetFullPath(args.Get("backend-data") ?? data);
        var email = args.Get("email");
        var link = args.Get("link");
        var password = args.Get("password");
        // One --password serves both options, which is why either of them needs it and the next
        // check refuses the pair.
        if ((email != null || link != null) && string.IsNullOrEmpty(password)) throw new UsageException("--email and --link want --password");
        if (email != null && link != null) throw new UsageException("--email and --link do not go together");
        Log.Quiet = true;
        var wall = Stopwatch.StartNew();
        // Kept for the finally block, because both statics are replaced for the run below.
        var (oldPrefs, oldAds) = (Prefs.Store, AdServices.Current);
        UserPaths.Override(data);
        Directory.CreateDirectory(data);
        // The store lives in the data folder, so a second run on the same --data starts with the
        // first one's preferences.
        Prefs.Store = new PreferenceStore(Path.Combine(data, "prefs.json"));
        DeviceInfo.Current = DeviceInfo.Read(data);
        var result = new Dictionary<string, object?> { ["signedIn"] = false };
        using var rt = new Runtime(headless: true);
        AdServices.Current = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 0.2f };
        ShellScenes.Register(rt.Scenes);
        var services = PlayCommand.StartServices(out var why, data, backendData);
        if (services == null) { Console.Error.WriteLine("sideslip: " + why); return 1; }
        try
        {
            services.Connect(rt, data);
            using var saves = Prefs.AutoSave(rt);
            var flow = new MenuFlow(rt);
            rt.Scenes.Load(SceneNames.Authentication);
            rt.Tick(0.02f);
            var a = GameObject.FindObjectOfType<Authentication>()!;
            a.connectPause = 0.05f;
            // A destroyed screen counts as success here: a remembered player may already have left
            // it before the status was seen as Available.
            if (!flow.RunUntil(() => a.IsDestroyed || a.dependencyStatus == DependencyStatus.Available, 20)) throw new InvalidOperationException("the sign-in service did not come up");
            // A remembered player is on the way to the menu by now; a new one presses a button.
            flow.RunUntil(() => InMenu(rt), 0.3f);
            // The wait above may run out without harm. Only a player still on the sign-in screen
            // needs a button pressed; if the screen is gone, sign-in is already under way and the
            // 30-second wait below covers the rest.
            if (!InMenu(rt) && !a.IsDestroyed)
            {
                if (email != null)
                {
                    a.loginEmailText!.text = email;
                    a.loginPasswordText!.text = password!;
                    a.LoginButton();
                }
                else a.GustLogin();
            }
            if (!flow.RunUntil(() => InMenu(rt), 30)) throw new InvalidOperationException("no main menu after sign-in: " + (a.IsDestroyed ? "" : a.Message));
            // Wall time since the options were checked, so it includes starting the services and
            // the waits above, but not the linking that follows.
            result["mainMenuReachedS"] = Math.Round(wall.Elapsed.TotalSeconds, 2);
            // Linking comes before the profile is read, so isGuest and the other figures show the
            // state after it.
            if (link != null) result["link"] = Link(flow, rt, link, password!, backendData);
            result["signedIn"] = true;
            result["isGuest"] = GameManager.isGuest;
            result["playerName"] = GameManager.playerName;
            result["coins"] = GameManager.driftCash;
            result["coupons"] = GameManager.driftCoupon;
            result["bikes"] = GameManager.bikeListFromServer.Select(b => new { b.bikeNo, b.status, b.stage }).ToArray();
            result["levelCompleted"] = GameManager.levelCompleted;
            result["rank"] = GameManager.currentRank.rank;
            result["rankTable"] = GameManager.staticRanks.Length;
            rt.Tick(0.02f);
        }
        finally
        {
            // Saved while Prefs.Store is still this run's store; after the swap below, the call
            // would act on the previous one.
            Prefs.Save();
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A run in a test process leaves the folders, preferences and services as it found them.
            UserPaths.Override(null);
            (Prefs.Store, AdServices.Current) = (oldPrefs, oldAds);
            DeviceInfo.Current = null!;
            AuthServices.Reset();
            GameManager.ResetSession();
        }
        CommandRegistry.PrintJson(result);
        return 0;
    }

    /// <summary>
    /// Both must hold: the active scene carries the menu's name and its Customization object can be
    /// found, since the steps that follow work on the menu's objects.
    /// </summary>
    static bool InMenu(Runtime rt) => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu) && GameObject.FindObjectOfType<Customization>() != null;

    /// <summary>Presses LINK E-MAIL, fills the card and presses LINK; then opens the link of the verification mail the
    /// backend wrote to its outbox.</summary>
    static string Link(MenuFlow flow, Runtime rt, string email, string password, string backendData)
    {
        var button = GameObject.Find("LinkAccount")?.GetComponent<Button>() ?? throw new InvalidOperationException("the menu has no LINK E-MAIL button");
        button.onClick.Invoke();
        var form = GameObject.FindObjectOfType<EmailLoginAndRegister>() ?? throw new InvalidOperationException("LINK E-MAIL opened no card");
        // The condition never holds, so this simply ticks the game for 0.05 seconds of real time
        // after the card opens, before its fields are filled.
        flow.RunUntil(() => false, 0.05f);
        form.registrationEmailText!.text = email;
        form.registrationPasswordText!.text = password;
        form.RegisterButton();
        // Stops on success or on a known failure text; any other message keeps the wait going for
        // up to 30 seconds. The success text must match the form's wording letter for letter, "was
        // send" included.
        if (!flow.RunUntil(() => form.Message.StartsWith("Email verification was send", StringComparison.Ordinal) || form.Message.Contains("Failed") || form.Message.Contains("in use"), 30))
            throw new InvalidOperationException("the link did not finish: " + form.Message);
        // Reached on either outcome, so a refusal is told apart from the timeout reported above.
        if (!form.Message.StartsWith("Email verification was send", StringComparison.Ordinal)) throw new InvalidOperationException("the link failed: " + form.Message);
        var outbox = Path.Combine(backendData, "outbox");
        // The outbox may hold other mail, so a match needs both this address, in any letter case,
        // and a verification link.
        var mail = Directory.GetFiles(outbox, "*.eml").Select(f => File.ReadAllText(f))
            .LastOrDefault(t => t.Contains(email, StringComparison.OrdinalIgnoreCase) && t.Contains("identity/verify?t=", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no verification mail in " + outbox);
        // The link is read from the mail's own header line and ends at the first white space.
        var url = Regex.Match(mail, @"X-Sideslip-Link: (\S+)").Groups[1].Value;
        using var http = new HttpClient();
        // An HTTP error status throws here; the check below catches a page that loads but does not
        // confirm the address.
        var page = http.GetStringAsync(url).GetAwaiter().GetResult();
        if (!page.Contains("Address verified", StringComparison.Ordinal)) throw new InvalidOperationException("the verification link was refused");
        return "verified";
    }
}
