using System.Reflection;

namespace Tablora;

/// <summary>Built-in resources: sprites by path (handles the backend draws), sprite folders, text resources
/// and the template files embedded in the library.</summary>
public static class Resources
{
    /// <summary>Picture sets of card faces (each gives 55 sprites in slot order).</summary>
    public static readonly string[] DeckNames = { "Classic", "Large Print" };
    /// <summary>Card backs offered besides a deck's own.</summary>
    public static readonly string[] BackNames = { "Blue", "Red", "Green" };
    /// <summary>Table backgrounds; "GreenFelt" is the fallback.</summary>
    public static readonly string[] BackgroundNames = { "GreenFelt", "BlueFelt", "RedFelt", "Wood" };

    public const int DeckSlots = 55;

    // Shared by every context; tables may load side by side.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite[]> folders = new(StringComparer.Ordinal);
    private static readonly Assembly assembly = typeof(Resources).Assembly;

    /// <summary>A sprite by path, or none when no such picture exists.</summary>
    public static Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? s = null;
        if (path.StartsWith("Backgrounds/", StringComparison.Ordinal) && BackgroundNames.Contains(path["Backgrounds/".Length..]))
            s = new Sprite(path, 0, 0);
        else if (path.StartsWith("Backs/", StringComparison.Ordinal) && BackNames.Contains(path["Backs/".Length..]))
            s = new Sprite(path);
        else if (path.StartsWith("Spots/", StringComparison.Ordinal) || path.StartsWith("UI/", StringComparison.Ordinal))
            s = new Sprite(path);
        else
        {
            var slash = path.LastIndexOf('/');
            if (slash > 0 && int.TryParse(path[(slash + 1)..], out var slot))
            {
                var folder = LoadAllSprites(path[..slash]);
                if (slot >= 0 && slot < folder.Length) s = folder[slot];
            }
        }
        sprites[path] = s;
        return s;
    }

    /// <summary>All sprites of a folder in order. "Decks/" + name + "/Mobile/Default" gives the 55 card slots.</summary>
    public static Sprite[] LoadAllSprites(string folder)
    {
        if (folders.TryGetValue(folder, out var cached)) return cached;
        var result = Array.Empty<Sprite>();
        const string prefix = "Decks/";
        const string suffix = "/Mobile/Default";
        if (folder.StartsWith(prefix, StringComparison.Ordinal) && folder.EndsWith(suffix, StringComparison.Ordinal))
        {
            var deck = folder[prefix.Length..^suffix.Length];
            if (DeckNames.Contains(deck))
            {
                result = new Sprite[DeckSlots];
                for (var i = 0; i < DeckSlots; i++) result[i] = new Sprite(folder + "/" + i);
            }
        }
        folders[folder] = result;
        return result;
    }

    /// <summary>A text resource ("gameData", "gameTips", a template file), or none.</summary>
    public static string? LoadText(string name)
    {
        foreach (var candidate in new[] { name, "text/" + name + ".xml", "text/" + name + ".txt", "text/" + name })
        {
            using var stream = assembly.GetManifestResourceStream(candidate);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        return null;
    }

    private static HashSet<string>? names;

    public static IEnumerable<string> Names => NameSet;

    private static HashSet<string> NameSet => names ??= new HashSet<string>(assembly.GetManifestResourceNames(), StringComparer.Ordinal);

    /// <summary>Whether a built-in text resource of that exact name exists (nothing is read).</summary>
    public static bool HasText(string name) => NameSet.Contains(name);
}
