using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Riding;

/// <summary>The horizontal slider joystick for steering: the knob follows the finger inside the slider's background.</summary>
public sealed class JoyStickScript : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The slider's background; touches are measured across its width.</summary>
    public RectTransform? joystickBG;
    /// <summary>The knob drawn at <see cref="knobPosition"/>.</summary>
    public RectTransform? joystickKnob;
    public GameObject? leftGlow, rightGlow;
    public UiManager? uiObj;
    /// <summary>Only x is used: -1 (full left) to +1 (full right).</summary>
    public Vector2 inputVector;
    public bool useJoystick = true;
    /// <summary>Width of the slider background in interface units.</summary>
    public float backgroundWidth = 200f;
    /// <summary>The knob's anchored position inside the slider, what the interface draws.</summary>
    public Vector2 knobPosition;
    public Vector2 joystickStartPos, joystickKnobStartPos;
    /// <summary>Where the slider itself sits (it is put back at its start on each touch).</summary>
    public Vector2 joystickPosition;
    public float timeLimit = 2f;
    public float time;
    /// <summary>Furthest the knob moves from the centre, interface units.</summary>
    public const float KnobTravel = 40f;
    public const string SliderName = "Slider";

    public override void Start()
    {
        if (!useJoystick) gameObject.SetActive(false);
        joystickStartPos = joystickPosition;
        joystickKnobStartPos = knobPosition;
    }

    /// <summary>A touch went down at a point given relative to the slider background's centre.</summary>
    public void OnPointerDown(float localX)
    {
        joystickPosition = joystickStartPos;
        OnDrag(localX);
    }

    /// <summary>The finger moved; localX is relative to the background's centre.</summary>
    public void OnDrag(float localX)
    {
        if (!useJoystick) return;
        float w = backgroundWidth > 0 ? backgroundWidth : 1f;
        float x = 2f * (localX / w);
        inputVector = new Vector2(x, 0);
        if (MathF.Abs(x) > 1f) inputVector = new Vector2(MathF.Sign(x), 0);
        if (MathF.Abs(x) > 0.5f)
        {
            rightGlow?.SetActive(x > 0);
            leftGlow?.SetActive(x < 0);
        }
        else
        {
            rightGlow?.SetActive(false);
            leftGlow?.SetActive(false);
        }
        knobPosition = new Vector2(MathX.Clamp(x * w * 0.5f, -KnobTravel, KnobTravel), 0);
        TutorialCheck(x);
    }

    void TutorialCheck(float x)
    {
        if (gameObject.name != SliderName || uiObj == null) return;
        bool right = x > 0 && uiObj.HandPromptShown(0);
        bool left = x < 0 && uiObj.HandPromptShown(1);
        if (!right && !left) return;
        Time.timeScale = 1f;
        // One pending stage change at a time: repeated drags must not skip the next prompt.
        if (!IsInvoking(nameof(tutChange))) Invoke(tutChange, 3f);
    }

    public void tutChange()
    {
        if (MotorcycleScript.tutNo == 2 && uiObj != null && uiObj.HandPromptShown(0)) MotorcycleScript.tutNo = 3;
        else if (MotorcycleScript.tutNo == 3 && uiObj != null && uiObj.HandPromptShown(1)) MotorcycleScript.tutNo = 4;
    }

    float LocalX(PointerEventData e)
    {
        if (joystickBG == null) return 0f;
        backgroundWidth = joystickBG.rect.width;
        var local = joystickBG.ScreenToLocal(e.position);
        return local.X - joystickBG.rect.center.X;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown(LocalX(e));
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag(LocalX(e));
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp();

    public override void LateUpdate()
    {
        if (joystickKnob != null) joystickKnob.anchoredPosition = knobPosition;
    }

    public void OnPointerUp()
    {
        if (!useJoystick) return;
        joystickPosition = joystickStartPos;
        knobPosition = joystickKnobStartPos;
        inputVector = Vector2.Zero;
        rightGlow?.SetActive(false);
        leftGlow?.SetActive(false);
    }
}

/// <summary>The boost target: the player boosts by sliding a finger from the gas button onto it.</summary>
public sealed class BoostTargetScript : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>0 to 1; above 0 the controls boost.</summary>
    public float value;
    /// <summary>Fraction of the way to the target per frame.</summary>
    public float time = 0.25f;
    public ButtonScript? gasBtn;
    /// <summary>The arrow image that fills while a boost is swiped.</summary>
    public IFillImage arrow = new HudValue();
    public MotorcycleScript? bikeScript;
    /// <summary>The sliding indicator; its local x runs from -181 (empty) to 0 (full).</summary>
    public Transform? boostIndicator;
    public bool swipeBtnDown;
    public const float IndicatorTravel = 181f;

    public void OnPointerEnter(bool pressed = true)
    {
        if (pressed && gasBtn is { swipeBtnDown: true }) swipeBtnDown = true;
        transform.localScale = new Vector3(1.1f, 1.1f, 1.1f);
    }

    public void OnPointerExit()
    {
        swipeBtnDown = false;
        if (gasBtn != null) gasBtn.swipeBtnDown = false;
        transform.localScale = Vector3.One;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => OnPointerEnter(e.pressed);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => OnPointerExit();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp();

    public void OnPointerUp()
    {
        swipeBtnDown = false;
        if (gasBtn != null) gasBtn.swipeBtnDown = false;
    }

    public override void Update()
    {
        float t = MathX.Clamp01(time);
        if (swipeBtnDown)
        {
            value += (1f - value) * t;
            if (value > 0.999f) value = 1f;
            if (bikeScript is { isDrifting: true }) arrow.fillAmount += (1f - arrow.fillAmount) * 0.35f;
        }
        else
        {
            value += (0f - value) * t;
            // Without the snap the value only creeps toward 0, and the controls would keep boosting
            // (and hold the throttle open) for seconds after the finger left the target.
            if (value <= 0.001f) value = 0f;
            arrow.fillAmount = 0f;
        }
        if (boostIndicator != null)
        {
            var p = boostIndicator.localPosition;
            boostIndicator.localPosition = new Vector3(value * IndicatorTravel - IndicatorTravel, p.Y, p.Z);
        }
    }
}
