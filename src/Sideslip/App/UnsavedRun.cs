using Sideslip.Engine.Core;

namespace Sideslip.App;

/// <summary>
/// A game run whose data folder cannot be written: the run moves to a temporary copy of the folder (what could be
/// read of it), so the player keeps their options, sign-in and embedded progress for this run but nothing is saved.
/// The player is told in a notice on the first screen, and standard error says the same.
/// </summary>
public sealed class UnsavedRun : IDisposable
{
    /// <summary>The folder the run uses instead.</summary>
    public string Folder { get; }
    /// <summary>The text shown to the player.</summary>
    public string Message { get; }

    UnsavedRun(string folder, string message) { Folder = folder; Message = message; }

    /// <summary>Null when the data folder can be written; else moves the run's data folder to a temporary copy and
    /// posts the notice. The config folder stays where it was (it is only read).</summary>
    public static UnsavedRun? IfNeeded(string dataDir)
    {
        if (UserPaths.WriteProblem(dataDir) is not { } problem) return null;
        var temp = Directory.CreateTempSubdirectory("sideslip-unsaved-").FullName;
        CopyReadable(dataDir, temp);
        var config = UserPaths.ConfigDir;
        UserPaths.Override(temp, config);
        var message = $"The data folder '{dataDir}' cannot be written ({problem}). This run does not save: options and progress made now are lost when the game closes.";
        Notices.Post(message);
        return new UnsavedRun(temp, message);
    }

    /// <summary>Copies what can be read of the folder (a few levels deep, files up to 256 MB); unreadable parts are skipped.</summary>
    internal static void CopyReadable(string from, string to, int depth = 0)
    {
        if (depth > 3 || !Directory.Exists(from)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(from))
            {
                try
                {
                    if (new FileInfo(file).Length <= 256L << 20) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            foreach (var dir in Directory.EnumerateDirectories(from))
            {
                var sub = Path.Combine(to, Path.GetFileName(dir));
                Directory.CreateDirectory(sub);
                CopyReadable(dir, sub, depth + 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
