using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Starts the prompt of the current tutorial stage when it changed, until the tutorial is over for good.</summary>
    public void tutUpdate()
    {
        if (Prefs.HasKey(PreferenceKeys.IsTutorialOver)) return;
        if (currentTutNo != tutNo) StartCoroutine(Tutorial(tutNo));
    }

    /// <summary>The prompt of one tutorial stage (story mode 0 only).</summary>
    public IEnumerator Tutorial(int stage)
    {
        if (GameManager.gameMode != GameModes.Story) yield break;
        tutNo = currentTutNo = stage;
        var stage1 = throttleBtn?.transform.Find(ButtonScript.ThrottleStage1)?.gameObject;
        switch (stage)
        {
            case 1:
                stage1?.SetActive(true);
                break;
            case 2:
                stage1?.SetActive(false);
                if (tutCongratsAnim != null) { tutCongratsAnim.enabled = true; tutCongratsAnim.Restart(); }
                foreach (var w in SlowDown()) yield return w;
                uiObj?.HandObjs[0]?.SetActive(true);
                break;
            case 3:
                Time.timeScale = 1f;
                tutCongratsAnim?.Restart();
                uiObj?.HandObjs[0]?.SetActive(false);
                foreach (var w in SlowDown()) yield return w;
                uiObj?.HandObjs[1]?.SetActive(true);
                break;
            case 4:
                tutCongratsAnim?.Restart();
                Time.timeScale = 1f;
                uiObj?.HandObjs[1]?.SetActive(false);
                break;
            case 5:
                var stage5 = throttleBtn?.transform.Find(ButtonScript.ThrottleStage5)?.gameObject;
                stage5?.SetActive(true);
                yield return new WaitForSeconds(2f);
                stage5?.SetActive(false);
                tutCongratsAnim?.Restart();
                Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
                break;
        }
    }

    /// <summary>Lowers the time scale by a hundredth per frame down to 0.01. Counted in whole hundredths: summing
    /// 0.01 in floats drifts and would stop near zero instead of at 0.01.</summary>
    static IEnumerable<object?> SlowDown()
    {
        for (int k = 1; k <= 99; k++)
        {
            Time.timeScale = 1f - k / 100f;
            yield return null;
        }
    }
}
