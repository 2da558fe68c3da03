/*
 * Ties three scene names to the methods that build them, through both Register and the GameScene
 * attributes. The sign-in and menu builders set Still before building their screens; the loading
 * builder does not.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>Registers the sign-in, loading and main-menu scenes under their names.</summary>
public static class ShellScenes
{
    public static void Register(SceneManagerCore scenes)
    {
        // Keep each name equal to the one in its builder's attribute.
        scenes.Register(SceneNames.Authentication, BuildAuthentication);
        scenes.Register(SceneNames.LoadingScreen, BuildLoading);
        scenes.Register(SceneNames.Mainmenu, BuildMainMenu);
    }

    [GameScene(SceneNames.Authentication)]
    static void BuildAuthentication(Scene s) { s.Still = true; AuthenticationScreen.Build(s); }

    [GameScene(SceneNames.LoadingScreen)]
    static void BuildLoading(Scene s) => LoadingScreenScene.Build(s);

    [GameScene(SceneNames.Mainmenu)]
    static void BuildMainMenu(Scene s) { s.Still = true; MainMenuScreen.Build(s); }
}
