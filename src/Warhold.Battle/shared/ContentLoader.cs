using System.Text.Json;
using System.Text.Json.Serialization;
using Warhold.Platform;

namespace Warhold.Shared;

/// <summary>Authored data that cannot be used: the file and the reason, so the author can mend it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// Reads the authored data files under the output folder's "content" directory (copied from the repository's
/// content/ folder). Fields are named exactly as the components name them; an unknown field, a missing required
/// field or a malformed value is refused with the file and the JSON path, so a typo never silently becomes a default.
/// </summary>
public static class ContentLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>The folder holding the content files; tests may point it elsewhere by passing a root.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads <paramref name="relativePath"/> (for example "troops/TankE100.json") under <paramref name="root"/>.</summary>
    public static T Load<T>(string relativePath, string? root = null)
    {
        string path = Path.Combine(root ?? DefaultRoot, relativePath);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Content file '{relativePath}' cannot be read: {e.Message}", e);
        }
        return Parse<T>(text, relativePath);
    }

    /// <summary>Parses authored JSON text; <paramref name="name"/> names it in error messages.</summary>
    public static T Parse<T>(string json, string name)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new ContentException($"Content file '{name}' is empty.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"Content file '{name}' is invalid at {e.Path ?? "$"} (line {e.LineNumber + 1}): {e.Message}", e);
        }
    }

    /// <summary>Loads a file, or logs why not and returns <paramref name="fallback"/>: the game keeps running on bad content.</summary>
    public static T LoadOrDefault<T>(string relativePath, T fallback, Log log, string? root = null)
    {
        try
        {
            return Load<T>(relativePath, root);
        }
        catch (ContentException e)
        {
            log.Error(e.Message);
            return fallback;
        }
    }

    /// <summary>Every file name (relative, with forward slashes) under a content folder, in ordinal order.</summary>
    public static IReadOnlyList<string> List(string folder, string pattern = "*.json", string? root = null)
    {
        string dir = Path.Combine(root ?? DefaultRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root ?? DefaultRoot, f).Replace('\\', '/'))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
