using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>Registers the sign-in, loading and main-menu scenes under their names.</summary>
public static class ShellScenes
{
    public static void Register(SceneManagerCore scenes)
    {
        scenes.Register(SceneNames.Authentication, s => AuthenticationScreen.Build(s));
        scenes.Register(SceneNames.LoadingScreen, s => LoadingScreenScene.Build(s));
        scenes.Register(SceneNames.Mainmenu, s => MainMenuScreen.Build(s));
    }
}
