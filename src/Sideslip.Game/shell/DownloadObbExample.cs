using Sideslip.Engine.Core;
using Sideslip.Platform.Content;

namespace Sideslip.Game.Shell;

/// <summary>Start-scene guard: sign-in starts only once the game's content is present. On the desktop the content
/// ships beside the program, so a missing file means a broken install and the notice says which.</summary>
public sealed class DownloadObbExample : Behaviour
{
    /// <summary>The sign-in screen's root, woken once the content is there.</summary>
    public GameObject? authenticationGO;
    public GameObject? loginOptsGO;
    /// <summary>Shown while content is missing.</summary>
    public GameObject? downloadFilesPopUp;
    public Sideslip.Engine.UI.Text? missingText;

    /// <summary>The check to run; the game's own data folder by default.</summary>
    public static Func<DataPackCheck> Check { get; set; } = () => GameContentCheck();

    DataPackCheck? check;

    public static DataPackCheck GameContentCheck() =>
        new(Path.Combine(AppContext.BaseDirectory, "data"), new[] { "tracks", "riding", "scoring.json", "cameras.json" });

    public override void LateUpdate()
    {
        check ??= Check();
        if (check.IsPresent)
        {
            if (authenticationGO != null && !authenticationGO.activeSelf) authenticationGO.SetActive(true);
            if (downloadFilesPopUp != null && downloadFilesPopUp.activeSelf) downloadFilesPopUp.SetActive(false);
            return;
        }
        if (downloadFilesPopUp != null && !downloadFilesPopUp.activeSelf)
        {
            downloadFilesPopUp.SetActive(true);
            if (missingText != null)
                missingText.text = "The game's files are incomplete (missing: " + string.Join(", ", check.Missing()) + ").\nPlease reinstall the game.";
        }
    }

    /// <summary>The download button; the desktop build has its content already, so it checks again.</summary>
    public void FetchOBB() => check = null;
}
