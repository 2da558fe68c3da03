namespace Sideslip.Server.Storage;

/// <summary>
/// Files with player data or live secrets (the database, mailed links) are readable by the user who runs
/// the backend only, whatever the process's umask.
/// </summary>
public static class PrivateFiles
{
    const UnixFileMode UserFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode UserFolder = UserFile | UnixFileMode.UserExecute;

    /// <summary>Creates the folder as the user's alone when it does not exist yet; an existing one is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UserFolder);
    }

    /// <summary>Creates an empty private file when missing, and takes group and world rights off an existing one.</summary>
    public static void Touch(string path)
    {
        if (!File.Exists(path))
        {
            try { using var _ = Open(path, FileMode.CreateNew); }
            catch (IOException) when (File.Exists(path)) { /* made meanwhile by another opener */ }
        }
        Restrict(path);
    }

    /// <summary>Takes group and world rights off a file that exists.</summary>
    public static void Restrict(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~UserFile) != 0) File.SetUnixFileMode(path, mode & UserFile);
    }

    /// <summary>Writes a whole new file that only the user can read.</summary>
    public static void WriteNew(string path, string text)
    {
        using var f = Open(path, FileMode.CreateNew);
        using var w = new StreamWriter(f);
        w.Write(text);
    }

    /// <summary>Opens a file for writing that, when this creates it, only the user can read.</summary>
    public static FileStream Open(string path, FileMode mode)
    {
        var opts = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) opts.UnixCreateMode = UserFile;
        return new FileStream(path, opts);
    }
}
