/*
 * Merges a player's devices with a bot's keys into one input source and checks that keys from
 * either side count as held while the pointer follows the first source.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.Tests.Input;

public class MergedInputTests
{
    [Fact]
    public void A_bots_keys_on_top_of_the_devices_leave_the_mouse_and_the_players_keys_working()
    {
        using var rt = new Runtime();
        var devices = new ScriptedInput();
        var bot = new ScriptedInput();
        var input = InputSystem.For(rt);
        input.Source = new MergedInputSource(devices, bot);
        devices.MoveMouse(300, 200).Press(KeyCode.Mouse0, KeyCode.Escape);
        bot.Press(KeyCode.W, KeyCode.A).MoveMouse(5, 5);
        rt.Tick(0.02f);
        Assert.Equal(new Vector2(300, 200), input.mousePosition);          // the pointer is the devices'
        foreach (var k in new[] { KeyCode.Mouse0, KeyCode.Escape, KeyCode.W, KeyCode.A }) Assert.True(input.GetKey(k), k.ToString());
        // Letting go of the bot's keys must not release Mouse0, which the devices still hold.
        bot.ReleaseAll();
        devices.Release(KeyCode.Escape);
        rt.Tick(0.02f);
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.Mouse0));
    }
}
