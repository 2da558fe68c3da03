namespace Sideslip.Engine.Core;

/// <summary>Plain logging to standard error; tests can capture lines through <see cref="Sink"/>.</summary>
public static class Log
{
    public static Action<string, string>? Sink;
    public static bool Quiet { get; set; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warning", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        Sink?.Invoke(level, message);
        if (!Quiet) Console.Error.WriteLine($"{level}: {message}");
    }
}
