using System.Text.Json;
using Sideslip.Engine.Core;

namespace Sideslip.Tests;

/// <summary>Runs a command in the test's process and reads the JSON object it prints last.</summary>
public static class CommandRun
{
    public static JsonElement Json(ICommand command, params string[] args)
    {
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try { Assert.Equal(0, command.Run(CommandArgs.Parse(args))); }
        finally { Console.SetOut(old); }
        return JsonDocument.Parse(sw.ToString().Trim().Split('\n').Last()).RootElement;
    }
}
