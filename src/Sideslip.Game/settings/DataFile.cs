using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Game.Settings;

/// <summary>A data file that cannot be used: unreadable, not JSON, or a value missing or of the wrong kind. The message
/// names the file and the key.</summary>
public sealed class DataFileException(string file, string? key, string problem)
    : Exception(key == null ? $"data file '{file}' {problem}" : $"data file '{file}': '{key}' {problem}")
{
    public string File { get; } = file;
    public string? Key { get; } = key;
}

/// <summary>A field a data file may leave out (a table's column most rows leave empty); its initial value then holds.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalInDataAttribute : Attribute;

/// <summary>Reads an authored values file from the game's data folder (JSON with comments). The file is the one source
/// of its values: every field of the record must be in it, with a value of the right kind, or the load stops with a
/// <see cref="DataFileException"/> that names the file and the key.</summary>
public static class DataFile
{
    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The data folder beside the game's assemblies.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "data");

    public static T Load<T>(string fileName) where T : new()
    {
        var path = Path.Combine(Folder, fileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(fileName, null, $"cannot be read ({e.Message})");
        }
        return Parse<T>(text, fileName);
    }

    /// <summary>Reads the text of a data file named fileName (for messages).</summary>
    public static T Parse<T>(string text, string fileName) where T : new()
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: DocumentOptions); }
        catch (JsonException e)
        {
            throw new DataFileException(fileName, null, $"is not valid JSON (line {(e.LineNumber ?? 0) + 1}: {e.Message})");
        }
        if (root is not JsonObject obj) throw new DataFileException(fileName, null, "is not a JSON object");
        CheckPresent(typeof(T), obj, "", fileName);
        try { return root.Deserialize<T>(Options) ?? new T(); }
        catch (JsonException e)
        {
            var key = e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : e.Path;
            throw new DataFileException(fileName, key, "has a value of the wrong kind");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or OverflowException)
        {
            throw new DataFileException(fileName, null, $"could not be read ({e.Message})");
        }
    }

    /// <summary>Every public field of the record is in the object (and, for a nested record or a list of records, in
    /// each of those too).</summary>
    static void CheckPresent(Type type, JsonObject obj, string prefix, string file)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var key = prefix + f.Name;
            var node = Find(obj, f.Name, out bool present);
            if (!present)
            {
                if (f.IsDefined(typeof(OptionalInDataAttribute))) continue;
                throw new DataFileException(file, key, "is missing");
            }
            if (node == null)
            {
                if (f.FieldType.IsValueType || IsRecord(f.FieldType)) throw new DataFileException(file, key, "is null");
                continue;
            }
            if (IsRecord(f.FieldType))
            {
                if (node is not JsonObject inner) throw new DataFileException(file, key, "has a value of the wrong kind");
                CheckPresent(f.FieldType, inner, key + ".", file);
            }
            else if (ElementRecord(f.FieldType) is { } element && node is JsonArray list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not JsonObject item) throw new DataFileException(file, $"{key}[{i}]", "has a value of the wrong kind");
                    CheckPresent(element, item, $"{key}[{i}].", file);
                }
            }
        }
    }

    static JsonNode? Find(JsonObject obj, string name, out bool present)
    {
        foreach (var (k, v) in obj)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) { present = true; return v; }
        present = false;
        return null;
    }

    /// <summary>A class of the game's own read as a JSON object (not text, not a list, not a dictionary).</summary>
    static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace?.StartsWith("Sideslip", StringComparison.Ordinal) == true;

    static Type? ElementRecord(Type t)
    {
        var e = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return e != null && IsRecord(e) ? e : null;
    }
}
