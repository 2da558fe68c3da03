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
        sim.Run(1.5f);
        Assert.False(hud.input.InUse);
        sim.Keys.MoveMouse(0, 0).Press(KeyCode.S);     // back on the keys: brake
        sim.Run(1f);
        Assert.True(sim.Bike.brakingNow || sim.Bike.Speed < 5f);
    }
}
