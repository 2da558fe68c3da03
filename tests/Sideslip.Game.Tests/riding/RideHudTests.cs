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
