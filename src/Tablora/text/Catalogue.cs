using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Resources;

namespace Tablora;

/// <summary>Plural categories (CLDR names). The shipped languages use only <see cref="One"/> and
/// <see cref="Other"/>; the others are here for languages that need them.</summary>
public enum PluralCategory { Zero, One, Two, Few, Many, Other }

/// <summary>One language the program ships: its code, its own name (as the language choice shows it) and
/// its plural rule.</summary>
public sealed record Language(string Code, string NativeName, Func<long, PluralCategory> Plural);

/// <summary>The translation catalogue: every text the player sees passes through it.
/// <para>The texts live in .NET resource files (<c>text/Strings.resx</c> for English, <c>Strings.de.resx</c>,
/// <c>Strings.fr.resx</c>, <c>Strings.es.resx</c> beside it), which the SDK compiles into the library; each
/// language's table is read whole on first use. Each entry has a stable name and its English text; the program keeps writing English in its
/// templates and code, and the catalogue finds the entry by that English text and gives the chosen language's.
/// A text no entry has (a player's name, a number) is shown as it is. A counted text has one entry per plural
/// category, named <c>…_one</c>, <c>…_other</c> (and <c>_zero</c>, <c>_two</c>, <c>_few</c>, <c>_many</c> where a
/// language has them), chosen by the language's own rule.</para>
/// <para>The language is the one stored in the settings ("Language": a code, or "System"), else the system's,
/// which the desktop reads from the environment at start (<see cref="FromEnvironment"/>; English until then).
/// Both belong to the table's context, so tests run side by side in different languages.</para></summary>
public static class Catalogue
{
    /// <summary>The settings key of the player's choice.</summary>
    public const string SettingKey = "Language";
    /// <summary>The setting's value that follows the system.</summary>
    public const string SystemChoice = "System";
    public const string English = "en";

    private const string BaseName = "Tablora.text.Strings";

    /// <summary>The shipped languages, English first.</summary>
    public static readonly IReadOnlyList<Language> Languages =
    [
        new(English, "English", OneOther),
        new("de", "Deutsch", OneOther),
        new("fr", "Français", n => n is 0 or 1 ? PluralCategory.One : PluralCategory.Other),
        new("es", "Español", OneOther),
    ];

    private static PluralCategory OneOther(long n) => n == 1 ? PluralCategory.One : PluralCategory.Other;

    private static readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> tables = new();
    private static readonly Lazy<Dictionary<string, string>> namesByEnglish = new(IndexEnglish);

    private static readonly Ambient<string> systemSlot = new(() => English);
    private static readonly Ambient<int> versionSlot = new();

    /// <summary>The system's language (a shipped code); the desktop sets it from the environment at start.</summary>
    public static string SystemLanguage
    {
        get => systemSlot.Value;
        set
        {
            systemSlot.Value = Find(value)?.Code ?? English;
            Changed();
        }
    }

    /// <summary>The language texts are shown in.</summary>
    public static string Current => Find(Settings.GetString(SettingKey, SystemChoice))?.Code ?? SystemLanguage;

    /// <summary>The player's choice as stored: a shipped code or <see cref="SystemChoice"/> (also for a stored
    /// value that names no shipped language).</summary>
    public static string Choice => Find(Settings.GetString(SettingKey, SystemChoice))?.Code ?? SystemChoice;

    /// <summary>Goes up with every change of language, so a cached shown text knows to look again.</summary>
    public static int Version => versionSlot.Value;

    /// <summary>Stores the player's choice (a shipped code or <see cref="SystemChoice"/>) and shows texts in it
    /// from the next frame on. Anything else is refused (false) and changes nothing.</summary>
    public static bool Choose(string choice)
    {
        string stored;
        if (choice == SystemChoice) stored = SystemChoice;
        else if (Find(choice) is { } language) stored = language.Code;
        else return false;
        Settings.SetString(SettingKey, stored);
        Settings.Save();
        Changed();
        return true;
    }

    private static void Changed()
    {
        versionSlot.Value++;
        ((Scene?)Scene.Active)?.MarkChanged();
    }

    /// <summary>The shipped language a code names ("de", "de_DE", "fr-CA" …), or null.</summary>
    public static Language? Find(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        foreach (var l in Languages)
            if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>The system's language from the environment, as POSIX programs choose it: the first entry of
    /// LANGUAGE (a colon list) that names a shipped language — unless the locale is "C" or "POSIX", which
    /// turns LANGUAGE off — else LC_ALL, else LC_MESSAGES, else LANG (the first of these that is set decides). A locale
    /// such as "de_DE.UTF-8@euro" gives "de"; "C", "POSIX" or a language not shipped gives English.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value)) { locale = value; break; }
        }
        var plain = locale != null && LanguageOf(locale) is "C" or "POSIX";
        if (!plain && variable("LANGUAGE") is { Length: > 0 } list)
            foreach (var entry in list.Split(':'))
                if (Find(LanguageOf(entry)) is { } l) return l.Code;
        return locale != null && Find(LanguageOf(locale)) is { } language ? language.Code : English;
    }

    /// <summary>The language part of a locale name: "de_DE.UTF-8@euro" → "de".</summary>
    private static string LanguageOf(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        return end < 0 ? locale : locale[..end];
    }

    // ---- Looking texts up ----

    /// <summary>The text as the current language shows it: the entry whose English text this is, in the current
    /// language; the text itself when no entry has it.</summary>
    public static string Shown(string english) => Shown(english, Current);

    public static string Shown(string english, string language)
    {
        if (language == English || english.Length == 0) return english;
        return namesByEnglish.Value.TryGetValue(english, out var name) && Table(language).TryGetValue(name, out var text)
            ? text : english;
    }

    /// <summary>The current language's form of a pattern with {0}-style placeholders, filled in. Numbers are
    /// written as the records and the table bar always write them (no grouping).</summary>
    public static string Format(string english, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Shown(english), args);

    /// <summary>A counted text: <paramref name="one"/> and <paramref name="other"/> are its English forms (with
    /// {0} for the count); the current language's form for <paramref name="count"/> is chosen by its rule.</summary>
    public static string Plural(long count, string one, string other, params object?[] more) =>
        Plural(Current, count, one, other, more);

    public static string Plural(string language, long count, string one, string other, params object?[] more)
    {
        var args = new object?[more.Length + 1];
        args[0] = count;
        more.CopyTo(args, 1);
        return string.Format(CultureInfo.InvariantCulture, PluralPattern(language, count, one, other), args);
    }

    private static string PluralPattern(string language, long count, string one, string other)
    {
        if (language == English || !namesByEnglish.Value.TryGetValue(one, out var name) || !name.EndsWith("_one", StringComparison.Ordinal))
            return count == 1 ? one : other;
        var stem = name[..^"one".Length];
        var category = (Find(language)?.Plural ?? OneOther)(count);
        var table = Table(language);
        return table.TryGetValue(stem + CategoryName(category), out var text) || table.TryGetValue(stem + "other", out text)
            ? text : count == 1 ? one : other;
    }

    public static string CategoryName(PluralCategory c) => c.ToString().ToLowerInvariant();

    /// <summary>Marks an English text the interface shows later (a label or a notice translates it when it shows);
    /// the text itself. The catalogue's tests find every marked text and make sure it has its entries.</summary>
    public static string Mark(string english) => english;

    /// <summary>A date as the current language writes it (the pattern is an entry of its own: month names
    /// would need the culture data a native build leaves out, so translations use numbers).</summary>
    public static string Date(DateTime when) => when.ToString(Shown("d MMM yyyy"), CultureInfo.InvariantCulture);

    /// <summary>A game's or tour's name as the current language shows it (most keep their English name).</summary>
    public static string Name(string name) => Shown(name);

    // ---- The tables ----

    /// <summary>Every entry of a language: name to text. English is the neutral resources; a translation has
    /// only its own entries (a missing one shows in English, and a test makes sure none is missing).</summary>
    public static IReadOnlyDictionary<string, string> Table(string language) => tables.GetOrAdd(language, Read);

    private static IReadOnlyDictionary<string, string> Read(string language)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var resource = language == English ? BaseName + ".resources" : BaseName + "." + language + ".resources";
        using var stream = typeof(Catalogue).Assembly.GetManifestResourceStream(resource);
        if (stream == null)
        {
            Log.Error("The " + language + " texts are missing (" + resource + ")");
            return result;
        }
        using var reader = new ResourceReader(stream);
        foreach (DictionaryEntry entry in reader)
            if (entry.Key is string key && entry.Value is string value) result[key] = value;
        return result;
    }

    private static Dictionary<string, string> IndexEnglish()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in Table(English).OrderBy(e => e.Key, StringComparer.Ordinal))
            index.TryAdd(text, name);
        return index;
    }
}
