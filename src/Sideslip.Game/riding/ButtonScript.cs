using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding;

/// <summary>A press-and-hold on-screen button (gas, drift, steer left and right) whose value eases toward 1 while held.
/// Pointer events come from the interface layer; the easing runs in physics steps.</summary>
public class ButtonScript : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IDragHandler
{
    /// <summary>Smoothed press, 0 to 1.</summary>
    public float value;
    /// <summary>Fraction of the way to the target per physics step.</summary>
    public float time = 0.2f;
    /// <summary>A drag over the button presses it.</summary>
    public bool dontChangeValOnDrag;
    public GameObject? glow;
    public bool clicked;
    public bool isBtnDown;
    /// <summary>A touch went down on the button or slid onto it and has not been lifted (remembered after it slides off).</summary>
    public bool swipeBtnDown;
    /// <summary>Seconds the button has been held.</summary>
    public float clickTimer;
    public Vector2 dragPos;
    /// <summary>Tutorial: seconds the throttle must be held to pass the first prompt.</summary>
    public float timeLimit = 2f;
    /// <summary>Tutorial hold timer.</summary>
    public float deltaTime;
    /// <summary>The button's animator, bool "buttonPressed".</summary>
    public IAnimatorParams? animator;

    public const string ThrottleName = "Throttle";
    public const string ThrottleStage1 = "ThrottleTutorialStage1";
    public const string ThrottleStage5 = "ThrottleTutorialStage5";

    /// <summary>A pointer came onto the button. A hovering mouse with no button held is not a touch and presses nothing.</summary>
    public virtual void OnPointerEnter(bool pressed = true)
    {
        if (!pressed) return;
        isBtnDown = true;
        swipeBtnDown = true;
    }

    public virtual void OnPointerDown() => swipeBtnDown = true;

    public virtual void OnDrag(Vector2 position)
    {
        dragPos = position;
        if (dontChangeValOnDrag) isBtnDown = true;
    }

    public virtual void OnPointerClick()
    {
        if (clickTimer < 0.5f) clicked = true;
    }

    /// <summary>The pointer left the button: released, but a swipe that started here is remembered.</summary>
    public virtual void OnPointerExit()
    {
        isBtnDown = false;
        clickTimer = 0f;
    }

    /// <summary>The touch was lifted. A lifted finger also leaves the button, so the hold time starts again next press.</summary>
    public virtual void OnPointerUp()
    {
        isBtnDown = false;
        swipeBtnDown = false;
        clickTimer = 0f;
        if (ThrottlePromptShown(ThrottleStage1)) MotorcycleScript.tutNo = 2;
    }

    // A hovering mouse is not a finger: only a held pointer presses by sliding on.
    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => OnPointerEnter(e.pressed);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => OnPointerExit();
    void IPointerDownHandler.OnPointerDown(PointerEventData e) { if (!isBtnDown) OnPointerEnter(true); OnPointerDown(); }
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp();
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnPointerClick();
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag(e.position);

    internal bool ThrottlePromptShown(string child)
    {
        if (gameObject.name != ThrottleName) return false;
        var c = transform.Find(child);
        return c != null && c.gameObject.activeSelf;
    }

    public override void FixedUpdate()
    {
        float f = MathX.Clamp01(time);
        if (isBtnDown)
        {
            value += (1f - value) * f;
            if (value > 0.999f) value = 1f;
            clickTimer += Time.deltaTime;
        }
        else
        {
            value += (0f - value) * f;
            if (value <= 0.001f) value = 0f;
        }
        if (swipeBtnDown && ThrottlePromptShown(ThrottleStage1))
        {
            deltaTime += Time.deltaTime;
            if (deltaTime > timeLimit) MotorcycleScript.tutNo = 2;
        }
        else deltaTime = 0f;
        glow?.SetActive(isBtnDown);
    }
}

/// <summary>The separate counter-steer button: pressed only by a finger that slides onto it from a steer button,
/// never by a tap straight onto it.</summary>
public sealed class CounterSteerButton : ButtonScript
{
    /// <summary>The left and right steer buttons.</summary>
    public ButtonScript?[] steerButtons = Array.Empty<ButtonScript?>();
    /// <summary>Entered without coming from a steer button.</summary>
    public bool elsecondition;

    public override void OnPointerEnter(bool pressed = true)
    {
        if (!pressed) return;
        if (steerButtons.Any(b => b is { swipeBtnDown: true }))
        {
            isBtnDown = true;
            swipeBtnDown = true;
        }
        else elsecondition = true;
    }

    public override void OnDrag(Vector2 position)
    {
        dragPos = position;
        if (dontChangeValOnDrag) elsecondition = true;
    }

    public override void OnPointerExit()
    {
        base.OnPointerExit();
        elsecondition = false;
    }

    public override void OnPointerUp()
    {
        base.OnPointerUp();
        elsecondition = false;
    }
}
