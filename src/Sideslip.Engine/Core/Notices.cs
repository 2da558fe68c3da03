namespace Sideslip.Engine.Core;

/// <summary>
/// Messages meant for the player as well as the log: a setting that fell back to its default, a folder that cannot
/// be written, a remembered sign-in that was lost. Any layer posts; the screen the player is on takes them and shows
/// them. Each text is also written to standard error as a warning. Thread-safe.
/// </summary>
public static class Notices
{
    static readonly object gate = new();
    static readonly List<string> pending = new();

    /// <summary>Logs the text as a warning and keeps it for the next screen that shows notices (the same text once).</summary>
    public static void Post(string text)
    {
        Log.Warn(text);
        lock (gate) if (!pending.Contains(text)) pending.Add(text);
    }

    /// <summary>The notices not yet shown, oldest first; taking them empties the list.</summary>
    public static IReadOnlyList<string> Take()
    {
        lock (gate)
        {
            var all = pending.ToArray();
            pending.Clear();
            return all;
        }
    }

    /// <summary>Takes the oldest notice not yet shown, for a screen that shows one at a time.</summary>
    public static bool TryTake(out string text)
    {
        lock (gate)
        {
            text = pending.Count > 0 ? pending[0] : "";
            if (pending.Count == 0) return false;
            pending.RemoveAt(0);
            return true;
        }
    }

    /// <summary>The notices not yet shown, left in place.</summary>
    public static IReadOnlyList<string> Pending { get { lock (gate) return pending.ToArray(); } }

    /// <summary>Drops every pending notice (tests, a fresh start).</summary>
    public static void Clear() { lock (gate) pending.Clear(); }
}
