using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tablora;

/// <summary>The string and integer settings store, kept in "settings.json" in the data folder.</summary>
public static class Settings
{
    private const string FileName = "settings.json";
    /// <summary>The largest settings file read; a handful of keys take a few hundred bytes.</summary>
    public const int MaxFileBytes = 256 * 1024;
    private static Dictionary<string, string>? strings;
    private static Dictionary<string, int>? ints;

    internal sealed class Stored
    {
        public Dictionary<string, string> Strings { get; set; } = new();
        public Dictionary<string, int> Ints { get; set; } = new();
    }

    private static void EnsureLoaded()
    {
        if (strings != null && ints != null) return;
        strings = new Dictionary<string, string>(StringComparer.Ordinal);
        ints = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            if (!DataFolder.Exists(FileName)) return;
            var stored = JsonSerializer.Deserialize(DataFolder.ReadAllText(FileName, MaxFileBytes), SettingsJson.Default.Stored);
            // A section may be missing (it starts empty); null where a section or a value belongs is damage.
            if (stored == null) throw new JsonException("the file holds null instead of the settings");
            if (stored.Strings == null || stored.Ints == null) throw new JsonException("a section of the settings is null");
            if (stored.Strings.Values.Any(v => v == null)) throw new JsonException("a text setting is null");
            foreach (var (k, v) in stored.Strings) strings[k] = v;
            foreach (var (k, v) in stored.Ints) ints[k] = v;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or DecoderFallbackException)
        {
            strings.Clear();
            ints.Clear();
            DataFolder.MoveAside(FileName, e.Message);
        }
    }

    /// <summary>Forgets the loaded values (the next read loads the file again).</summary>
    public static void Reset()
    {
        strings = null;
        ints = null;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return strings!.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        strings![key] = value;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return ints!.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        ints![key] = value;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return strings!.ContainsKey(key) || ints!.ContainsKey(key);
    }

    public static void Save()
    {
        EnsureLoaded();
        try
        {
            var json = JsonSerializer.Serialize(new Stored { Strings = strings!, Ints = ints! }, SettingsJson.Default.Stored);
            DataFolder.WriteAllText(FileName, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save settings: " + e.Message);
        }
    }
}

/// <summary>The settings file's JSON shape, generated at build time (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Settings.Stored))]
internal sealed partial class SettingsJson : JsonSerializerContext
{
}
