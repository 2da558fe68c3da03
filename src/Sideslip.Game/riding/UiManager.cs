using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding;

/// <summary>The race HUD's manager on the object "UImanager": the speed-bonus lights, the throttle button and the
/// tutorial's hand prompts that the bike uses, and the HUD buttons. Pausing and leaving the race live with the race flow.</summary>
public partial class UiManager : Behaviour
{
    public const string ObjectName = "UImanager";

    public GameObject? HUD, firstBossFinish, pausePopUp, settingsPanel, surrenderPopUp, countDown;
    public Transform? rotItem;
    /// <summary>The eight speed-bonus lights.</summary>
    public List<ITintImage> speedIndicatorLeds = new();
    public ButtonScript? throttleBtn;
    public IAnimatorParams? tutCongratsAnim;
    /// <summary>Tutorial hand prompts: 0 "steer right", 1 "steer left".</summary>
    public GameObject?[] HandObjs = new GameObject?[2];
    public GameObject? GSManager;
    public static ref bool isPaused => ref Sideslip.Game.Shell.GameManager.Session.isPaused;

    public override void Awake() => GSManager ??= GameObject.Find("GameSceneManager");

    public bool HandPromptShown(int i) => i >= 0 && i < HandObjs.Length && HandObjs[i] is { activeSelf: true };

    public void SettingsButtonPressed() => settingsPanel?.SetActive(!settingsPanel.activeSelf);
    public void LeftRot() => rotItem?.Rotate(System.Numerics.Vector3.UnitY, 10f);
    public void RightRot() => rotItem?.Rotate(System.Numerics.Vector3.UnitY, -10f);

    // Bound to the HUD buttons for their press animations; the work is done by the controls themselves.
    public void ThrottleButtonPressed() { }
    public void BreakButtonPressed() { }
    public void BoostButtonPressed() { }
    public void LeftArrowPressed() { }
    public void RightArrowPressed() { }
    public void HandleButtonPressed() { }
}
