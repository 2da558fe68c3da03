/*
 * Builds the riding HUD in code and connects it to the bike. RideHud.Build first makes the
 * widgets, then the scripts that refer to them, and last hands the input manager, lights and
 * gauges to the bike, which writes through the small adapters ImageFill and GraphicTint. Finger
 * controls sit under one group while the gauges hang directly on the canvas, so the gauges stay
 * visible when the controls are hidden. TouchControlsReveal, placed on the canvas, decides from
 * the saved setting or the first touch whether that group can be seen and used.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content;

/// <summary>A HUD image as a fill the riding code drives.</summary>
public sealed class ImageFill(Image image) : IFillImage
{
    public float fillAmount { get => image.fillAmount; set => image.fillAmount = value; }
}

/// <summary>A HUD graphic as a colour the riding code sets (the speed-bonus lights keep their hue and switch alpha).</summary>
public sealed class GraphicTint(Graphic graphic, Color lit) : ITintImage
{
    public Rgba color
    {
        // Returns the colour on screen, not the value last set: after setting alpha 0 this reads
        // 0.12.
        get => new(graphic.color.r, graphic.color.g, graphic.color.b, graphic.color.a);
        // Alpha is squeezed into 0.12 to 1, so an unlit light stays faintly visible: 0 gives 0.12,
        // 0.5 gives 0.56, 1 gives 1. The alpha of lit plays no part.
        set => graphic.color = new Color(lit.r * value.r, lit.g * value.g, lit.b * value.b, 0.12f + 0.88f * value.a);
    }
}

/// <summary>The race HUD's riding controls drawn with the interface layer: gas and drift buttons, steer buttons or
/// slider, the counter-steer button and the boost target, the speed gauge with its eight bonus lights and the boost
/// gauge. The mouse works them like one finger.</summary>
public static class RideHud
{
    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.62f);
    static readonly Color Edge = new(1, 1, 1, 0.16f);
    static readonly Color Gas = new(0.18f, 0.85f, 0.45f, 1);
    static readonly Color Drift = new(0.98f, 0.36f, 0.22f, 1);
    static readonly Color Steer = new(0.25f, 0.68f, 1f, 1);
    static readonly Color Boost = new(1f, 0.72f, 0.1f, 1);

    /// <summary>
    /// Handles to what Build made. The fields are declared non-null but hold null until Build's
    /// initialiser fills them.
    /// </summary>
    public sealed class Parts
    {
        public Canvas canvas = null!;
        public InputManager input = null!;
        public UiManager ui = null!;
        public Text speedText = null!;
        public Image speedGauge = null!, boostGauge = null!;
        /// <summary>The holder of the on-screen controls.</summary>
        public GameObject touchControls = null!;
    }

    /// <summary>Builds the HUD and hands its controls and read-outs to the bike. Control type: 0 buttons, 1 slider, 2 tilt.</summary>
    public static Parts Build(MotorcycleScript? bike, int controlType = 0)
    {
        var tune = ControlsTuning.Load();
        var canvas = UIFactory.Canvas("RideHud", 10);
        var hud = canvas.transform;
        // The on-screen controls share one holder: on a desktop it stays hidden until chosen in the settings or used.
        var touchGroup = UIFactory.Element(hud, "TouchControls");
        touchGroup.Stretch();
        // The parent chosen below matters: children of root hide with the touch controls, children
        // of hud do not.
        var root = touchGroup.transform;

        // Anchor y runs from 0 at the top to 1 at the bottom, so (1, 1) is the lower right corner
        // and negative offsets move inwards. Gas covers 40 to 190 from the right edge, and Drift
        // starts at 210, leaving a gap of 20.
        var gas = Button(root, ButtonScript.ThrottleName, "GAS", Gas, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 150), tune.gasButtonTime);
        var drift = Button(root, "Drift", "DRIFT", Drift, new Vector2(1, 1), new Vector2(-210, -40), new Vector2(130, 130), tune.driftButtonTime);
        gas.timeLimit = tune.throttleTutorialHold;
        // The label's centre is 100 above the button's centre; with half heights of 20 and 75 that
        // leaves 5 between them. Both stage labels share this place and start hidden.
        Label(gas.transform, ButtonScript.ThrottleStage1, "Hold to ride", new Vector2(0, -100)).SetActive(false);
        Label(gas.transform, ButtonScript.ThrottleStage5, "Well done!", new Vector2(0, -100)).SetActive(false);

        var steerGroup = UIFactory.Element(root, "Steer Buttons");
        steerGroup.Stretch();
        var left = Button(steerGroup.transform, "Left", "<", Steer, new Vector2(0, 1), new Vector2(40, -40), new Vector2(130, 130), tune.steerButtonTime);
        var right = Button(steerGroup.transform, "Right", ">", Steer, new Vector2(0, 1), new Vector2(190, -40), new Vector2(130, 130), tune.steerButtonTime);

        // A child of root rather than of the steer group, so it remains when the slider or tilt
        // replaces the steer buttons.
        var counterGo = UIFactory.Image(root, "CounterSteer", Glass, 60).gameObject;
        counterGo.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(115, -190), new Vector2(120, 70));
        var counter = counterGo.AddComponent(new CounterSteerButton { time = tune.counterSteerButtonTime, steerButtons = new ButtonScript?[] { left, right } }) as CounterSteerButton;
        UIFactory.Text(counterGo.transform, "Text", "COUNTER", 18, TextAnchor.MiddleCenter).rectTransform.Stretch();

        var sliderParent = UIFactory.Element(root, "Slider Parent");
        sliderParent.Stretch();
        var bg = UIFactory.Image(sliderParent.transform, JoyStickScript.SliderName, Glass, 30);
        bg.rectTransform.Place(new Vector2(0, 1), new Vector2(40, -60), new Vector2(tune.sliderWidth, 60));
        var knob = UIFactory.Image(bg.transform, "Knob", Steer, 26);
        // The knob lies on top of the bar and must not catch the pointer, which is meant for the
        // bar carrying the joystick script. The glows are set the same way.
        knob.raycastTarget = false;
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        var lg = UIFactory.Image(bg.transform, "LeftGlow", Steer.WithAlpha(0.35f), 30);
        lg.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(tune.sliderWidth / 2, 60));
        lg.raycastTarget = false;
        var rg = UIFactory.Image(bg.transform, "RightGlow", Steer.WithAlpha(0.35f), 30);
        rg.rectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(tune.sliderWidth / 2, 60));
        rg.raycastTarget = false;
        lg.gameObject.SetActive(false);
        rg.gameObject.SetActive(false);

        var targetImg = UIFactory.Image(root, "BoostTarget", Glass, 48);
        targetImg.rectTransform.Place(new Vector2(1, 1), new Vector2(-65, -230), new Vector2(100, 100));
        targetImg.outlineColor = Boost;
        targetImg.outlineWidth = 3;
        UIFactory.Text(targetImg.transform, "Text", "BOOST", 18, TextAnchor.MiddleCenter).rectTransform.Stretch();
        var arrow = UIFactory.Image(targetImg.transform, "Arrow", Boost.WithAlpha(0.55f), 48);
        arrow.raycastTarget = false;
        arrow.type = ImageType.Filled;
        arrow.fillMethod = FillMethod.Vertical;
        // Starts empty; the boost target script fills it through the ImageFill it receives further
        // down.
        arrow.fillAmount = 0;
        arrow.rectTransform.Stretch();

        // Gauges: the speed dial top right with the speed in the middle, the bonus lights under it, the boost bar.
        var dial = UIFactory.Image(hud, "SpeedDial", Glass, 70);
        dial.rectTransform.Place(new Vector2(1, 0), new Vector2(-30, 30), new Vector2(140, 140));
        var speedGauge = UIFactory.Image(dial.transform, "SpeedIndicator", Gas, 70);
        speedGauge.type = ImageType.Filled;
        speedGauge.fillMethod = FillMethod.Radial360;
        speedGauge.ringThickness = 10;
        speedGauge.raycastTarget = false;
        speedGauge.rectTransform.Stretch();
        var speedText = UIFactory.Text(dial.transform, "Speed", "0", 40, TextAnchor.MiddleCenter);
        speedText.fontStyle = FontStyle.Bold;
        speedText.rectTransform.Stretch();
        var kmh = UIFactory.Text(dial.transform, "Unit", "km/h", 16, TextAnchor.LowerCenter);
        kmh.rectTransform.Stretch(0, 0, 0, 22);

        var leds = new List<ITintImage>();
        for (int i = 0; i < 8; i++)
        {
            var led = UIFactory.Image(hud, "Led" + i, Boost, 7);
            // Light 7 sits at the right and light 0 at the left: offsets run from -156 to -30 in
            // steps of 18. With a width of 14 the row spans 170 to 30 from the edge, the same as
            // the dial above it.
            led.rectTransform.Place(new Vector2(1, 0), new Vector2(-30 - (7 - i) * 18, 180), new Vector2(14, 14));
            led.raycastTarget = false;
            var tint = new GraphicTint(led, Boost);
            // Set through the tint, not on the image, so that the light starts with the same dim
            // look it has whenever it is switched off.
            tint.color = Rgba.Clear;
            leds.Add(tint);
        }

        var boostBack = UIFactory.Image(hud, "BoostBar", Glass, 8);
        boostBack.rectTransform.Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(260, 22));
        var boostGauge = UIFactory.Image(boostBack.transform, "BoostIndicator", Boost, 8);
        boostGauge.type = ImageType.Filled;
        // The bar shows 100 / 120, about 0.83, until something writes to it; without a bike it
        // keeps this fill unless a caller changes it through Parts.
        boostGauge.fillAmount = 100f / 120f;
        boostGauge.raycastTarget = false;
        boostGauge.rectTransform.Stretch(2, 2, 2, 2);

        // The order is fixed by index: 0 is the right hint, 1 the left. UiManager receives the
        // array as it is.
        var hands = new GameObject?[2];
        hands[0] = Label(hud, "HandRight", "Slide right  >", new Vector2(0, 80));
        hands[1] = Label(hud, "HandLeft", "<  Slide left", new Vector2(0, 80));
        hands[0]!.SetActive(false);
        hands[1]!.SetActive(false);

        var uiGo = new GameObject(UiManager.ObjectName);
        // Each script gets its references in the object initialiser, before AddComponent sees it,
        // so a start-up callback already finds them. The order counts too: the joystick needs ui,
        // and the input manager needs the joystick and the boost target.
        var ui = (UiManager)uiGo.AddComponent(new UiManager { speedIndicatorLeds = leds, throttleBtn = gas, HandObjs = hands, HUD = canvas.gameObject });
        var joystick = (JoyStickScript)bg.gameObject.AddComponent(new JoyStickScript
        {
            joystickBG = bg.rectTransform, joystickKnob = knob.rectTransform, leftGlow = lg.gameObject, rightGlow = rg.gameObject,
            uiObj = ui, backgroundWidth = tune.sliderWidth, useJoystick = controlType == 1,
        });
        var target = (BoostTargetScript)targetImg.gameObject.AddComponent(new BoostTargetScript
        {
            gasBtn = gas, time = tune.boostTargetTime, arrow = new ImageFill(arrow), bikeScript = bike,
        });

        var imGo = new GameObject(InputManager.ObjectName);
        var im = (InputManager)imGo.AddComponent(new InputManager
        {
            gasBtn = gas, driftBtn = drift, leftBtn = left, rightBtn = right, counterSteerBtn = counter, boostTarget = target,
            joystick = joystick, driftToBrakeTime = tune.driftToBrakeTime, useAccelerometer = controlType == 2,
        });
        // All steering widgets are built and handed to the input manager whatever the type; only
        // their visibility differs. Type 2 shows neither group and turns on the accelerometer
        // instead.
        steerGroup.gameObject.SetActive(controlType == 0);
        sliderParent.gameObject.SetActive(controlType == 1);
        // Sits on the canvas, outside the group it fades, and has its group set before it is
        // enabled, since Apply does nothing without one.
        canvas.gameObject.AddComponent(new TouchControlsReveal { group = touchGroup.gameObject });

        // A null bike still yields a complete HUD, only with nothing driving its gauges. The bike
        // and UiManager share the same list of lights.
        if (bike != null)
        {
            bike.mobInputManager = im;
            bike.uiObj = ui;
            bike.speedIndicatorLeds = leds;
            bike.throttleBtn = gas;
            bike.speedometerText = new HudText(speedText);
            bike.speedIndicator = new ImageFill(speedGauge);
            bike.boostImg = new ImageFill(boostGauge);
        }
        return new Parts { canvas = canvas, input = im, ui = ui, speedText = speedText, speedGauge = speedGauge, boostGauge = boostGauge, touchControls = touchGroup.gameObject };
    }

    /// <summary>
    /// Half the width as corner radius makes a square size into a circle. The label scales with the
    /// button: 20 percent of 150 is a text size of 30. The glow starts hidden and is passed to the
    /// ButtonScript, and it lets pointers through to the button image.
    /// </summary>
    static ButtonScript Button(Transform parent, string name, string label, Color colour, Vector2 anchor, Vector2 pos, Vector2 size, float time)
    {
        var img = UIFactory.Image(parent, name, Glass, size.X / 2);
        img.rectTransform.Place(anchor, pos, size);
        img.outlineColor = colour;
        img.outlineWidth = 3;
        var glow = UIFactory.Image(img.transform, "Glow", colour.WithAlpha(0.45f), size.X / 2);
        glow.raycastTarget = false;
        glow.rectTransform.Stretch();
        glow.gameObject.SetActive(false);
        var text = UIFactory.Text(img.transform, "Text", label, size.X * 0.2f, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        text.rectTransform.Stretch();
        return (ButtonScript)img.gameObject.AddComponent(new ButtonScript { time = time, glow = glow.gameObject });
    }

    /// <summary>
    /// Places text relative to the parent's centre, where a negative y is above it, and returns the
    /// object so the caller can switch it on and off.
    /// </summary>
    static GameObject Label(Transform parent, string name, string text, Vector2 pos)
    {
        var t = UIFactory.Text(parent, name, text, 26, TextAnchor.MiddleCenter);
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        t.rectTransform.Place(new Vector2(0.5f, 0.5f), pos, new Vector2(320, 40));
        return t.gameObject;
    }
}

/// <summary>Shows the on-screen controls when the settings ask for them, or from the first real touch or mouse press
/// on one of them; until then the keyboard and gamepad ride and the controls are invisible and let pointers through.</summary>
public sealed class TouchControlsReveal : Behaviour
{
    public GameObject? group;
    CanvasGroup? fade;
    /// <summary>
    /// Goes from false to true once and is not saved, so a newly built HUD starts hidden again
    /// unless the setting is on.
    /// </summary>
    bool revealed;

    /// <summary>
    /// Either reason is enough: switching the setting off does not hide controls that a touch has
    /// already revealed.
    /// </summary>
    public bool Shown => revealed || Prefs.GetInt(Shell.PreferenceKeys.TouchButtons, 0) == 1;

    public override void OnEnable()
    {
        // The event is static and would keep calling and holding this object, so OnDisable must
        // remove the handler. Apply then runs at once, because the setting may have changed while
        // nothing was listening.
        Settings.SettingsScript.TouchButtonsChanged += Apply;
        Apply();
    }

    public override void OnDisable() => Settings.SettingsScript.TouchButtonsChanged -= Apply;

    void Apply()
    {
        if (group == null) return;
        // Finds or adds the CanvasGroup on the first call and reuses it afterwards.
        fade ??= group.GetComponent<CanvasGroup>() ?? group.AddComponent<CanvasGroup>();
        bool on = Shown;
        // Fades instead of deactivating: the objects stay active, so Update can still find the
        // controls under a mouse press.
        fade.alpha = on ? 1 : 0;
        fade.blocksRaycasts = fade.interactable = on;
    }

    public override void Update()
    {
        if (group == null || Shown) return;
        var input = Engine.Input.InputSystem.For(Runtime.Current);
        bool touched = false;
        // A finger counts wherever it lands on the screen. Touches made from the mouse are left
        // out, because a mouse press has to hit a control, which is tested next.
        for (int i = 0; i < input.touchCount; i++) touched |= !input.GetTouch(i).isMouse;
        // The hidden group blocks no raycasts, so the press is compared with each control's
        // rectangle directly. Inactive objects are skipped, which leaves out the steering widgets
        // of the other control types.
        if (!touched && input.GetKeyDown(Engine.Input.KeyCode.Mouse0))
            foreach (var g in group.GetComponentsInChildren<Graphic>(includeInactive: false))
                if (g.raycastTarget && g.rectTransform.ContainsScreenPoint(input.mousePosition)) { touched = true; break; }
        if (!touched) return;
        // Must come before Apply, which reads Shown. From then on Update returns at its first
        // check.
        revealed = true;
        Apply();
    }
}
