using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.App.Commands;

/// <summary>Starts the game as a player does and prints, from the moment the process started, when the window first showed
/// a picture and when the main menu opened, then quits. Without a remembered sign-in it plays as a guest (so the next run
/// finds one) and says so.</summary>
[Command("bench", "start", Seeded = true, Help = "[--timeout S]  seconds from launch to the first picture and to the main menu (run it twice: the second start has a remembered sign-in)")]
public sealed class BenchStartCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        double timeout = args.GetDouble("timeout", 60);
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalSeconds;
        double? firstPicture = null, menu = null;
        bool remembered = true, guestPressed = false;
        // When each scene first became the active one: where the start spends its time.
        var scenes = new Dictionary<string, double>();
        int code = PlayCommand.Play(new CommandArgs(), (rt, window) =>
        {
            rt.AddHook(FramePhase.EndOfFrame, () =>
            {
                if (firstPicture == null && window.FirstPictureUtc is { } shown) firstPicture = (shown - started).TotalSeconds;
                var active = rt.Scenes.LoadedScenes.Count > 0 ? rt.Scenes.ActiveScene.name : "";
                if (active != "" && !scenes.ContainsKey(active)) scenes[active] = Math.Round(Since(), 3);
                if (menu == null && (SceneNames.Same(active, SceneNames.Mainmenu) || SceneNames.Same(active, SceneNames.MainMenu)))
                {
                    menu = Since();
                    window.QuitRequested = true;
                }
                // Nobody remembered after a while on the sign-in screen: play as a guest, so the next start has a remembered sign-in.
                if (!guestPressed && SceneNames.Same(active, SceneNames.Authentication) && Since() > 5
                    && GameObject.FindObjectOfType<Sideslip.Game.Backend.Authentication>() is { } auth)
                {
                    guestPressed = true; remembered = false;
                    auth.GustLogin();
                }
                if (Since() > timeout) window.QuitRequested = true;
            }, int.MaxValue);
        });
        if (code != 0) return code;
        CommandRegistry.PrintJson(new
        {
            firstPictureS = firstPicture is { } f ? Math.Round(f, 3) : (double?)null,
            mainMenuS = menu is { } m ? Math.Round(m, 3) : (double?)null,
            rememberedSignIn = remembered,
            sceneShownS = scenes,
        });
        return menu == null ? 1 : 0;
    }
}
