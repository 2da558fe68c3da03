using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Timer = Sideslip.Game.Race.Timer;

namespace Sideslip.Game.BoxWar;

/// <summary>The arena's pop-ups on "PopUpsContainer": the banner of a new phase, the medal pop-ups of the story's arena
/// levels at fixed survival times, and the diamond that drops for every five minutes survived in the menu's run.</summary>
public sealed class PopUpHandler : Behaviour
{
    public const string ObjectName = "PopUpsContainer";

    public Image? sessionPopUpImg;
    /// <summary>The words under the picture (the phase's name, the medal's).</summary>
    public Text? sessionPopUpText;
    public IAnimatorParams? myAnim;
    public IAnimatorParams? dropshow;
    public Sprite? Bronzepopupimage, Silverpoppopimage, Goldpopupimage;
    public Timer? timerscript;
    /// <summary>Seconds survived that bring the medal pop-ups; the story modes bring their own.</summary>
    public int bronzethreshold = 180, silverthreshold = 300, goldthreshold = 480;
    public int dropcount, previousdropcount;
    public bool bronzeattained, silverattained, goldattained;
    /// <summary>Seconds survived per diamond in the menu's run.</summary>
    public int diamondEverySeconds = BoxWarTuning.Authored.diamondEverySeconds;
    /// <summary>Medal times by mode (data/boxwar.json).</summary>
    public MedalTuning[] medalTable = Array.Empty<MedalTuning>();

    public override void Start()
    {
        timerscript ??= GameObject.Find(Timer.ObjectName)?.GetComponent<Timer>();
        var m = medalTable.FirstOrDefault(t => t.mode == GameManager.gameMode);
        if (m == null) return;
        bronzethreshold = m.bronze; silverthreshold = m.silver; goldthreshold = m.gold;
    }

    /// <summary>Puts a picture and its words into the pop-up (shown by the next <see cref="sessionPopUp"/>).</summary>
    public void SetPicture(Sprite? sprite, string title)
    {
        if (sessionPopUpImg != null && sprite != null) sessionPopUpImg.sprite = sprite;
        if (sessionPopUpText != null) sessionPopUpText.text = title;
    }

    public void sessionPopUp() => myAnim?.SetTrigger("SessionPopUp");

    public void dropShowpopup() => dropshow?.SetTrigger("diamonddrop");

    public override void Update()
    {
        if (timerscript == null) return;
        int survived = timerscript.playerPlayTime;
        int mode = GameManager.gameMode;
        if (mode == GameModes.BoxWar)
        {
            dropcount = survived / Math.Max(1, diamondEverySeconds);
            if (dropcount != previousdropcount) dropShowpopup();
            previousdropcount = dropcount;
        }
        else if (mode is GameModes.ArenaSurvival6 or GameModes.ArenaSurvival9 or GameModes.ArenaSurvival11)
        {
            Medal(survived, bronzethreshold, ref bronzeattained, Bronzepopupimage, "BRONZE");
            Medal(survived, silverthreshold, ref silverattained, Silverpoppopimage, "SILVER");
            Medal(survived, goldthreshold, ref goldattained, Goldpopupimage, "GOLD");
        }
    }

    void Medal(int survived, int threshold, ref bool attained, Sprite? sprite, string name)
    {
        if (survived != threshold || attained) return;
        SetPicture(sprite, name + " MEDAL");
        sessionPopUp();
        attained = true;
    }
}

/// <summary>A pop-up's animation: each trigger shows the element, springs it in, holds it and fades it out, in real time.</summary>
public sealed class PopUpAnimator : Behaviour, IAnimatorParams
{
    /// <summary>The element shown (its children are the picture and the words).</summary>
    public RectTransform? element;
    public float seconds = 2.4f;
    /// <summary>Slide down from this far above while springing in (pixels); the diamond falls, the banner barely moves.</summary>
    public float drop = 30f;
    /// <summary>Triggers fired, by name (tests read them).</summary>
    public readonly List<string> fired = new();

    float t = -1;
    Graphic[] graphics = Array.Empty<Graphic>();
    float[] alphas = Array.Empty<float>();
    System.Numerics.Vector2 home;

    public override void Awake()
    {
        if (element == null) return;
        graphics = element.gameObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        alphas = graphics.Select(g => g.color.a).ToArray();
        home = element.anchoredPosition;
        element.gameObject.SetActive(false);
    }

    public void SetTrigger(string name)
    {
        fired.Add(name);
        t = 0;
        element?.gameObject.SetActive(true);
    }

    public void ResetTrigger(string name) { }
    public void SetBool(string name, bool value) { }

    public override void Update()
    {
        if (t < 0 || element == null) return;
        t += Time.unscaledDeltaTime;
        if (t >= seconds) { t = -1; element.gameObject.SetActive(false); return; }
        float grow = MathX.Clamp01(t / 0.25f);
        // A little overshoot on the way in.
        float s = grow < 1 ? 0.6f + 0.55f * grow - 0.15f * grow * grow * grow : 1f;
        float fade = MathX.Clamp01((seconds - t) / 0.4f);
        element.transform.localScale = new System.Numerics.Vector3(s, s, 1);
        element.anchoredPosition = home - new System.Numerics.Vector2(0, drop * (1 - grow));   // y grows downward
        for (int i = 0; i < graphics.Length; i++) graphics[i].color = graphics[i].color.WithAlpha(alphas[i] * fade);
    }
}
