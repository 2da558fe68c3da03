namespace Sideslip.Platform.Content;

/// <summary>Tells whether the game's bulk content (tracks, tables, catalogue) is present next to the program.
/// On the desktop the content ships with the game, so a missing file means a broken install.</summary>
public sealed class DataPackCheck
{
    readonly string root;
    readonly IReadOnlyList<string> required;

    /// <param name="root">The content folder (the game's data folder beside the program).</param>
    /// <param name="required">Files or folders, relative to root, that must exist.</param>
    public DataPackCheck(string root, IReadOnlyList<string> required)
    {
        this.root = root;
        this.required = required;
    }

    public string Root => root;

    /// <summary>The required entries that are missing; empty when the content is complete.</summary>
    public IReadOnlyList<string> Missing() =>
        required.Where(r => !File.Exists(Path.Combine(root, r)) && !Directory.Exists(Path.Combine(root, r))).ToArray();

    public bool IsPresent => Directory.Exists(root) && Missing().Count == 0;
}
