/*
 * Tests the drawn ride controls with a scripted mouse on a 1280 × 720 screen. RideHud.Build
 * creates the HUD, a short run lays it out, and the tests then aim the mouse at the centre of a
 * control's rectangle and read the HUD's input or the bike. The three classes cover the controls
 * alone, a HUD attached to a riding bike, and the showing and hiding of the touch buttons by
 * preference and by press.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class RideHudTests
{
    [Fact]
    public void The_mouse_works_the_drawn_controls_like_one_finger()
    {
        using var rt = new Runtime(headless: true);
        var mouse = new ScriptedInput().SetScreenSize(1280, 720);
        InputSystem.For(rt).Source = mouse;
        var hud = RideHud.Build(null);
        rt.RunSteps(2);                                   // one layout pass

        // Looks the control up by name and reads its laid-out rectangle, so it may be called only
        // after the steps above.
        Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;
        var gas = Centre("Throttle");
        mouse.MoveMouse(Centre("Right"));
        rt.RunSteps(2);
        Assert.Equal(0f, hud.input.steerInput);           // hovering presses nothing

        mouse.Press(KeyCode.Mouse0);
        rt.RunSteps(10);
        Assert.True(hud.input.steerInput > 0.3f);
        mouse.Release(KeyCode.Mouse0);
        rt.RunSteps(40);                                  // the button's value fades, then the steering returns
        Assert.Equal(0f, hud.input.steerInput);

        mouse.MoveMouse(gas).Press(KeyCode.Mouse0);
        rt.RunSteps(20);
        Assert.Equal(1f, hud.input.motorInput);
        Assert.False(hud.input.isBoosting);
        // The mouse button stays down during the move, which makes this a swipe and not a new
        // press.
        mouse.MoveMouse(Centre("BoostTarget"));           // slide from gas onto the boost target
        rt.RunSteps(5);
        Assert.True(hud.input.isBoosting);
        mouse.Release(KeyCode.Mouse0);
        rt.RunSteps(60);
        Assert.False(hud.input.isBoosting);
        Assert.Equal(0f, hud.input.motorInput);
    }
}

[Collection("session statics")]
public class RideHudRidingTests
{
    [Fact]
    public void On_a_desktop_the_mouse_rides_the_bike_through_the_drawn_gas_button_and_the_keys_still_work()
    {
        using var sim = new RideSim();
        sim.Keys.SetScreenSize(1280, 720);
        var hud = RideHud.Build(sim.Bike);
        sim.Run(0.1f);
        var gas = GameObject.Find("Throttle")!.GetComponent<RectTransform>()!.screenRect.center;
        sim.Keys.MoveMouse(gas).Press(KeyCode.Mouse0);
        sim.Run(3f);
        Assert.True(sim.Bike.Speed > 30f, $"the drawn gas button drives the bike ({sim.Bike.Speed:0} km/h)");
        Assert.Equal(1f, hud.input.motorInput);
        sim.Keys.Release(KeyCode.Mouse0);
        // After the release the HUD needs time to fall out of use; the keys are tried only once
        // InUse is false.
        sim.Run(1.5f);
        Assert.False(hud.input.InUse);
        sim.Keys.MoveMouse(0, 0).Press(KeyCode.S);     // back on the keys: brake
        sim.Run(1f);
        // A second of braking may already have brought the bike almost to rest, where it need not
        // be braking any more, so either result passes.
        Assert.True(sim.Bike.brakingNow || sim.Bike.Speed < 5f);
    }
}

[Collection("session statics")]
public class TouchControlsOnDesktopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this takes the store before Hud replaces it,
    /// and Dispose puts it back.
    /// </summary>
    readonly PreferenceStore saved = Prefs.Store;
    public void Dispose() => Prefs.Store = saved;

    /// <summary>
    /// The preference is written before the HUD is built, so the buttons start in the state it asks
    /// for. The caller owns the returned runtime and must dispose it.
    /// </summary>
    static (Runtime rt, ScriptedInput mouse, RideHud.Parts hud, CanvasGroup fade) Hud(int touchButtonsPref)
    {
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(Sideslip.Game.Shell.PreferenceKeys.TouchButtons, touchButtonsPref);
        var rt = new Runtime(headless: true);
        var mouse = new ScriptedInput().SetScreenSize(1280, 720);
        InputSystem.For(rt).Source = mouse;
        var hud = RideHud.Build(null);
        rt.RunSteps(2);
        return (rt, mouse, hud, hud.touchControls.GetComponent<CanvasGroup>()!);
    }

    static Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;

    [Fact]
    public void The_buttons_stay_hidden_and_let_presses_through_until_one_of_them_is_pressed()
    {
        var (rt, mouse, hud, fade) = Hud(0);
        using var _ = rt;
        Assert.Equal((0f, false), (fade.alpha, fade.blocksRaycasts));
        mouse.MoveMouse(640, 300).Press(KeyCode.Mouse0);               // a press in the middle of the road: nothing
        rt.RunSteps(3);
        mouse.Release(KeyCode.Mouse0);
        rt.RunSteps(3);
        Assert.Equal(0f, fade.alpha);
        // The hidden button can still be found and measured, so hiding works through the group's
        // alpha and not by switching the object off.
        mouse.MoveMouse(Centre("Throttle")).Press(KeyCode.Mouse0);      // where the gas button is
        rt.RunSteps(20);
        Assert.Equal((1f, true), (fade.alpha, fade.blocksRaycasts));
        Assert.Equal(1f, hud.input.motorInput);                        // and that press rides
    }

    [Fact]
    public void The_settings_switch_shows_and_hides_them_at_once()
    {
        var (rt, _, _, fade) = Hud(1);
        using var _rt = rt;
        Assert.Equal(1f, fade.alpha);
        Prefs.SetInt(Sideslip.Game.Shell.PreferenceKeys.TouchButtons, 0);
        // Writing the preference is followed by this callback, as a settings change needs both. No
        // step runs before the check, so the fade must change inside the call.
        Sideslip.Game.Settings.SettingsScript.TouchButtonsChanged?.Invoke();
        Assert.Equal(0f, fade.alpha);
    }
}
