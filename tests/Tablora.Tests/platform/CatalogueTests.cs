/*
 * Checks the translation catalogue from two sides. The first two tests compare whole tables: one
 * scans the library's own source tree for interface texts and looks them up by their English
 * wording, the other compares placeholders between English and the translations. The scan reads
 * files from disk, so it needs the sources in a folder above the test binaries. The tests after
 * them call the catalogue with fixed cases for plurals, fallback and language choice. The last
 * three run a headless game through TestHost, because there the choice passes through the settings
 * and onto live labels.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tablora.Tests.Platform;

/// <summary>The translation catalogue: every text the interface shows has its entry in every shipped language,
/// the translations keep the placeholders, the plural rules, and how the language is chosen.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Taken from the catalogue's own list, so a newly shipped language joins the table comparisons
    /// without a change here.
    /// </summary>
    private static readonly string[] Translations = Catalogue.Languages.Select(l => l.Code).Where(c => c != Catalogue.English).ToArray();

    /// <summary>
    /// Maps entry name to English text. Translated tables use the same entry names, which is what
    /// lets the tests compare them key by key.
    /// </summary>
    private static IReadOnlyDictionary<string, string> English => Catalogue.Table(Catalogue.English);

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds src/Tablora/resources, and
    /// returns that src/Tablora folder. Testing for the resources folder, not just src, keeps an
    /// unrelated src folder on the way up from matching.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src", "Tablora", "resources"))) return Path.Combine(dir.FullName, "src", "Tablora");
        // Reached when the climb passes the drive's root, where Parent is null. Throwing here
        // gives a clear cause instead of a scan that finds nothing.
        throw new InvalidOperationException("the library's sources are not above " + AppContext.BaseDirectory);
    }

    /// <summary>The template fields that hold interface text.</summary>
    private static readonly HashSet<string> TextFields = ["Text", "Placeholder", "Note", "NoteOne", "GeneralTitle", "GeneralText", "WinLine"];

    /// <summary>
    /// Walks the JSON tree and collects strings that are the direct value of a listed field. A
    /// property that does not qualify is descended into, so {"Window":{"Text":"Back"}} yields
    /// "Back", while a number or an unlisted string ends the walk with nothing added.
    /// </summary>
    private static void TemplateTexts(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && TextFields.Contains(p.Name)) into.Add(p.Value.GetString()!);
                else TemplateTexts(p.Value, into);
            }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var v in e.EnumerateArray()) TemplateTexts(v, into);
    }

    /// <summary>Every English text the interface can show, found where the program keeps them: the screen and
    /// table templates, the game list, the text resources, and the code's catalogue calls.</summary>
    private static List<(string text, string where)> InterfaceTexts(out List<(string one, string other, string where)> plurals)
    {
        var root = SourceRoot();
        var texts = new List<(string, string)>();
        // Counted texts go to a list of their own, since their two forms must be checked as a pair
        // and not as two independent texts.
        plurals = [];
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "resources"), "*.json", SearchOption.AllDirectories))
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            var found = new List<string>();
            // The game list keeps its texts under other property names than the templates, so it
            // is read directly. GetProperty throws if a game lacks its name, help or tips, which
            // fails the test at once.
            if (Path.GetFileName(file) == "games.json")
                foreach (var g in json.RootElement.GetProperty("games").EnumerateArray())
                    found.AddRange(new[] { "name", "help", "tips" }.Select(k => g.GetProperty(k).GetString()!));
            else TemplateTexts(json.RootElement, found);
            // Texts without a letter, such as "0:00" or "+", need no translation and are dropped.
            // The file name is kept for the failure message.
            texts.AddRange(found.Where(t => t.Any(char.IsLetter)).Select(t => (t, Path.GetFileName(file))));
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "resources", "text"), "*.xml"))
            texts.AddRange(XDocument.Load(file).Descendants("string").Select(s => (s.Value, Path.GetFileName(file))));
        // Matches an ordinary C# string literal and captures what is between the quotes. An
        // escaped character is consumed as a pair, so the \" inside "say \"hi\"" does not end the
        // match. Each use adds one capture group, which the group numbers below rely on.
        var literal = "\"((?:[^\"\\\\]|\\\\.)*)\"";
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var code = File.ReadAllText(file);
            // Finds calls whose first argument is a literal; a call that passes a variable does
            // not match. Unescape turns source escapes such as \n into the real characters, so
            // that the text equals the catalogue's value.
            foreach (Match m in Regex.Matches(code, @"Catalogue\.(?:Format|Shown|Mark|Name)\(\s*" + literal))
                texts.Add((Regex.Unescape(m.Groups[1].Value), Path.GetFileName(file)));
            // The count expression may hold neither a comma nor a quote, so the match needs the
            // two literals right after the first argument. Group 1 is the singular and group 2 the
            // plural.
            foreach (Match m in Regex.Matches(code, @"Catalogue\.Plural\([^,""]+,\s*" + literal + @",\s*" + literal))
                plurals.Add((Regex.Unescape(m.Groups[1].Value), Regex.Unescape(m.Groups[2].Value), Path.GetFileName(file)));
        }
        return texts;
    }

    [Fact]
    public void Every_interface_text_has_an_entry_in_every_shipped_language()
    {
        var texts = InterfaceTexts(out var plurals);
        // Guards against a scan that finds little or nothing, for instance after folders move:
        // with an empty list the checks below would pass without testing anything.
        Assert.True(texts.Count > 300, "the texts were not found: " + texts.Count);
        // Turns the table round, from English text to entry names. Several entries may share one
        // text, hence a list per text.
        var byEnglish = English.GroupBy(e => e.Value).ToDictionary(g => g.Key, g => g.Select(e => e.Key).ToList());
        var missing = new List<string>();
        foreach (var (text, where) in texts)
            if (!byEnglish.ContainsKey(text)) missing.Add(where + ": " + text);
        foreach (var (one, other, where) in plurals)
        {
            // A counted text's forms are entries named alike but for the category.
            var names = byEnglish.GetValueOrDefault(one)?.Where(n => n.EndsWith("_one", StringComparison.Ordinal)).ToList() ?? [];
            // Cuts the last three letters and keeps the underscore, so played_one leads to
            // played_other, whose text must be the plural form. The count is tested first because
            // names[0] does not exist for an empty list.
            if (names.Count == 0 || English.GetValueOrDefault(names[0][..^"one".Length] + "other") != other)
                missing.Add(where + ": the plural forms of " + one + " / " + other);
        }
        // English is settled before the translations, because the loop below takes its keys as the
        // reference.
        Assert.True(missing.Count == 0, "no English entry for:\n" + string.Join("\n", missing));

        foreach (var language in Translations)
        {
            var table = Catalogue.Table(language);
            // A blank translation counts as absent. The comparison runs both ways, so a translated
            // table must have exactly the English keys; an extra plural form that English lacks is
            // reported as unknown.
            var absent = English.Keys.Where(k => !table.ContainsKey(k) || table[k].Trim().Length == 0).ToList();
            var unknown = table.Keys.Where(k => !English.ContainsKey(k)).ToList();
            Assert.True(absent.Count == 0 && unknown.Count == 0,
                language + " lacks " + string.Join(", ", absent) + "; has entries English does not: " + string.Join(", ", unknown));
        }
    }

    /// <summary>
    /// Returns the distinct placeholders, with alignment and format included: {0} and {0:N0}
    /// differ, while {0} used twice counts once. Order in the sentence does not matter, so a
    /// translation may move them.
    /// </summary>
    private static SortedSet<string> Placeholders(string text) => new(Regex.Matches(text, @"\{\d+(?:[,:][^}]*)?\}").Select(m => m.Value));

    [Fact]
    public void Translations_keep_the_placeholders_and_format()
    {
        // The forms of a counted text are compared together: a language may leave the count out of a form.
        static string Stem(string key) => Regex.Replace(key, "_(zero|one|two|few|many|other)$", "");
        // Merges the placeholders of a text's plural forms under one stem: x_one and x_other both
        // count towards x.
        var english = English.GroupBy(e => Stem(e.Key)).ToDictionary(g => g.Key, g => new SortedSet<string>(g.SelectMany(e => Placeholders(e.Value))));
        foreach (var language in Translations)
        {
            var wrong = new List<string>();
            foreach (var group in Catalogue.Table(language).GroupBy(e => Stem(e.Key)))
            {
                var theirs = new SortedSet<string>(group.SelectMany(e => Placeholders(e.Value)));
                // Stems that English does not have are passed over here; the entry test above
                // already reports such keys.
                if (english.TryGetValue(group.Key, out var ours) && !ours.SetEquals(theirs))
                    wrong.Add(group.Key + ": " + string.Join(" ", theirs) + " where English has " + string.Join(" ", ours));
                // Formats with three arguments, so {0} to {2} are accepted, while {3} or an
                // unpaired brace throws FormatException and is listed with its key.
                foreach (var (key, text) in group)
                    try { _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 1, "x", 3); }
                    catch (FormatException) { wrong.Add(key + ": not a valid pattern: " + text); }
            }
            Assert.True(wrong.Count == 0, language + ":\n" + string.Join("\n", wrong));
        }
    }

    /// <summary>
    /// The cases sit where languages part. French counts 0 as One, while English and German give
    /// Other. German 21 and French 11 show that the whole number decides, not its last digit.
    /// </summary>
    [Theory]
    // language, count, category
    [InlineData("en", 0, PluralCategory.Other)]
    [InlineData("en", 1, PluralCategory.One)]
    [InlineData("en", 2, PluralCategory.Other)]
    [InlineData("de", 0, PluralCategory.Other)]
    [InlineData("de", 1, PluralCategory.One)]
    [InlineData("de", 21, PluralCategory.Other)]
    [InlineData("es", 1, PluralCategory.One)]
    [InlineData("es", 1000000, PluralCategory.Other)]
    [InlineData("fr", 0, PluralCategory.One)]
    [InlineData("fr", 1, PluralCategory.One)]
    [InlineData("fr", 2, PluralCategory.Other)]
    [InlineData("fr", 11, PluralCategory.Other)]
    public void Plural_rules_follow_each_language(string language, long count, PluralCategory expected) =>
        Assert.Equal(expected, Catalogue.Find(language)!.Plural(count));

    /// <summary>
    /// The English pair identifies the entry, and the target language's own rule picks the form. So
    /// 0 gives the plural "0 games" in English but the singular "0 partie" in French.
    /// </summary>
    [Theory]
    [InlineData("en", 0, "You've played 0 games")]
    [InlineData("en", 1, "You've played 1 game")]
    [InlineData("de", 0, "Du hast 0 Spiele gespielt")]
    [InlineData("de", 1, "Du hast 1 Spiel gespielt")]
    [InlineData("fr", 0, "Vous avez joué 0 partie")]
    [InlineData("fr", 2, "Vous avez joué 2 parties")]
    [InlineData("es", 1, "Has jugado 1 partida")]
    [InlineData("es", 5, "Has jugado 5 partidas")]
    public void Counted_texts_take_the_form_of_their_category(string language, long count, string expected) =>
        Assert.Equal(expected, Catalogue.Plural(language, count, "You've played {0} game", "You've played {0} games"));

    [Fact]
    public void Texts_without_an_entry_show_as_they_are()
    {
        Assert.Equal("Zurück", Catalogue.Shown("Back", "de"));
        Assert.Equal("Sam's table", Catalogue.Shown("Sam's table", "de"));
        Assert.Equal("", Catalogue.Shown("", "fr"));
        // Names most languages keep are entries too, with the English name or the known one.
        Assert.Equal("Klondike", Catalogue.Shown("Klondike", "de"));
        Assert.Equal("Pyramide", Catalogue.Shown("Pyramid", "fr"));
    }

    /// <summary>
    /// The cases fix the precedence: the LANGUAGE list first, then LC_ALL, LC_MESSAGES and LANG. An
    /// empty LC_ALL counts as unset. In "it:fr_CA:de" Italian is not shipped, so the next item
    /// gives fr; a list with no shipped language falls through to the locale, and English is the
    /// last resort.
    /// </summary>
    [Theory]
    // LANGUAGE, LC_ALL, LC_MESSAGES, LANG → language
    [InlineData(null, null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, null, null, "fr_CA", "fr")]
    [InlineData(null, null, null, "es_ES@euro", "es")]
    [InlineData(null, null, null, "it_IT.UTF-8", "en")]
    [InlineData(null, null, null, "C", "en")]
    [InlineData(null, null, null, "POSIX", "en")]
    [InlineData(null, null, null, null, "en")]
    [InlineData(null, "fr_FR.UTF-8", "es_ES.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData(null, "", "es_ES.UTF-8", "de_DE.UTF-8", "es")]
    [InlineData("de:fr", "fr_FR.UTF-8", null, "es_ES.UTF-8", "de")]
    [InlineData("it:fr_CA:de", null, null, "en_US.UTF-8", "fr")]
    [InlineData("it", null, null, "de_DE.UTF-8", "de")]
    [InlineData("de", null, null, null, "de")]
    // "C" and "POSIX" turn LANGUAGE off, as in every program that reads it.
    [InlineData("de", "C", null, null, "en")]
    [InlineData("fr", null, null, "C.UTF-8", "en")]
    public void The_system_language_comes_from_the_environment(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the result does not depend on the environment
        // of the machine running the test. Unset names give null.
        Assert.Equal(expected, Catalogue.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void The_choice_in_the_settings_wins_over_the_system_and_bad_choices_change_nothing()
    {
        using var host = new TestHost();
        // French differs from both English and the German chosen below, so each assertion can tell
        // which source supplied the language.
        Catalogue.SystemLanguage = "fr";
        Assert.Equal("fr", Catalogue.Current);
        Assert.Equal(Catalogue.SystemChoice, Catalogue.Choice);

        Assert.True(Catalogue.Choose("de"));
        Assert.Equal("de", Catalogue.Current);
        Assert.Equal("de", Settings.GetString(Catalogue.SettingKey));

        // A refused choice must leave the version as it was, as well as the language.
        var version = Catalogue.Version;
        Assert.False(Catalogue.Choose("klingon"));
        Assert.False(Catalogue.Choose(""));
        Assert.Equal("de", Catalogue.Current);
        Assert.Equal(version, Catalogue.Version);

        Assert.True(Catalogue.Choose(Catalogue.SystemChoice));
        Assert.Equal("fr", Catalogue.Current);

        // A stored value from elsewhere (an edited file) follows the system.
        Settings.SetString(Catalogue.SettingKey, "xx");
        Assert.Equal("fr", Catalogue.Current);
        // The unknown code is also not reported as the choice.
        Assert.Equal(Catalogue.SystemChoice, Catalogue.Choice);
    }

    [Fact]
    public void The_language_row_of_the_options_redraws_the_screen_and_is_kept()
    {
        using var host = new TestHost();
        var screen = App.OptionsFixture.OpenOptions(host).gameObject;
        // The button and label are fetched once and read again after each click, so the open
        // screen itself has to change its texts; reopening it would hide a missing redraw.
        var back = App.OptionsFixture.Find(screen, "Window/Back").GetComponent<Button>()!;
        var title = App.OptionsFixture.Find(screen, "Window/Title").GetComponent<Label>()!;
        Assert.Equal("Back", back.ShownText);

        App.OptionsFixture.Click(host, App.OptionsFixture.Find(screen, "Window/Language/LanguageDeutsch"));
        Assert.Equal("Zurück", back.ShownText);
        Assert.Equal("Optionen", string.Concat(title.GetLines(1000)));
        Assert.Equal("de", Settings.GetString(Catalogue.SettingKey));

        // Switches from one translation straight to another, without passing through English.
        App.OptionsFixture.Click(host, App.OptionsFixture.Find(screen, "Window/Language/LanguageEspanol"));
        Assert.Equal("Volver", back.ShownText);

        // The choice is read back from the settings file by the next run.
        Settings.Reset();
        Assert.Equal("es", Catalogue.Current);
    }

    [Fact]
    public void The_table_bar_speaks_the_chosen_language()
    {
        using var host = new TestHost();
        // Chosen before the table opens, so the bar's first texts are already German.
        Catalogue.Choose("de");
        host.Open<Klondike>("Klondike");
        host.Step(2);
        var ui = global::Tablora.TableUI.Instance!;
        Assert.Equal("Punkte: 0", ui.ScoringDisplayText!.ShownText);
        // Compares just the start, leaving whatever follows the move count free.
        Assert.StartsWith("Züge 0", ui.MovesClockText!.ShownText);
        // The bar's counter line is rewritten when the language changes, not only when a number does.
        Catalogue.Choose("fr");
        host.Step();
        // No move was made in between, so the count is still 0 and the language is the one thing
        // that changed.
        Assert.StartsWith("Coups 0", ui.MovesClockText.ShownText);
    }
}
