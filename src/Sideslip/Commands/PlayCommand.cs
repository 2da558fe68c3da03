using Sideslip.Engine.Core;

namespace Sideslip.App.Commands;

/// <summary>Opens the game window. Without a display it says so in one line instead of crashing.</summary>
[Command("play", Help = "[--scene NAME]  open the game window (the default)")]
public sealed class PlayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("sideslip: no display found (DISPLAY is not set); run it on a desktop or under xvfb-run");
            return 1;
        }
        Console.Error.WriteLine("sideslip: the game window is not built yet");
        return 1;
    }
}
