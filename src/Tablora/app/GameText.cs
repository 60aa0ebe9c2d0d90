using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Tablora;

/// <summary>The game descriptions of the selection and help screens ("gameData"): parallel lists of
/// game names and descriptions.</summary>
public sealed class GameDescriptions
{
    public string[] GameName = Array.Empty<string>();
    public string[] Description = Array.Empty<string>();
    public int Count;

    /// <summary>The description of a game: the last entry of that name wins; none when no entry has it.</summary>
    public string? DescriptionOf(string gameName) => GameText.LastMatch(GameName, Description, gameName);
}

/// <summary>The in-game tips ("gameTips"): general tips, and a rules summary per game.</summary>
public sealed class GameTips
{
    /// <summary>General tips, shown one at a time.</summary>
    public string[] Text = Array.Empty<string>();
    public string[] GameName = Array.Empty<string>();
    public string[] Description = Array.Empty<string>();
    public int Count;

    /// <summary>The rules summary of a game (last entry of that name wins); none when no entry has it.</summary>
    public string? DescriptionOf(string gameName) => GameText.LastMatch(GameName, Description, gameName);
}

/// <summary>Reads the descriptions and tips. Each game's own texts come from the game list
/// (<see cref="GameList"/>: its help and its tips); the XML text resources add the rest (the tours'
/// descriptions, the general tips). A missing or malformed resource raises <see cref="InvalidDataException"/>;
/// DTDs are refused and nothing external is resolved.</summary>
public static class GameText
{
    public const string DescriptionsResource = "gameData";
    public const string TipsResource = "gameTips";

    /// <summary>Every game's help text, then the resource's entries (a later entry of the same name wins).</summary>
    public static GameDescriptions LoadDescriptions(string resource = DescriptionsResource)
    {
        var d = ParseDescriptions(Load(resource));
        (d.GameName, d.Description) = WithGames(d.GameName, d.Description, g => g.Help);
        d.Count = d.GameName.Length;
        return d;
    }

    /// <summary>The resource's general tips, and every game's rules summary, then the resource's own.</summary>
    public static GameTips LoadTips(string resource = TipsResource)
    {
        var t = ParseTips(Load(resource));
        (t.GameName, t.Description) = WithGames(t.GameName, t.Description, g => g.Tips);
        t.Count = t.GameName.Length;
        return t;
    }

    private static (string[], string[]) WithGames(string[] names, string[] texts, Func<GameEntry, string> text)
    {
        var n = Math.Min(names.Length, texts.Length);
        return ([.. GameList.Names, .. names.Take(n)], [.. GameList.All.Select(text), .. texts.Take(n)]);
    }

    public static GameDescriptions ParseDescriptions(string xml)
    {
        var root = Root(xml, nameof(GameDescriptions));
        return new GameDescriptions
        {
            GameName = Strings(root, nameof(GameDescriptions.GameName)),
            Description = Strings(root, nameof(GameDescriptions.Description)),
            Count = Int(root, nameof(GameDescriptions.Count)),
        };
    }

    public static GameTips ParseTips(string xml)
    {
        var root = Root(xml, nameof(GameTips));
        return new GameTips
        {
            Text = Strings(root, nameof(GameTips.Text)),
            GameName = Strings(root, nameof(GameTips.GameName)),
            Description = Strings(root, nameof(GameTips.Description)),
            Count = Int(root, nameof(GameTips.Count)),
        };
    }

    internal static string? LastMatch(string[] names, string[] values, string name)
    {
        string? found = null;
        for (var i = 0; i < names.Length && i < values.Length; i++)
            if (names[i] == name) found = values[i];
        return found;
    }

    private static string Load(string resource) =>
        Resources.LoadText(resource) ?? throw new InvalidDataException("Text resource \"" + resource + "\" is missing");

    private static XElement Root(string xml, string rootName)
    {
        XDocument doc;
        try
        {
            using var text = new StringReader(xml);
            using var reader = XmlReader.Create(text, new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                MaxCharactersInDocument = 4 * 1024 * 1024,
            });
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("Malformed " + rootName + " resource: " + e.Message, e);
        }
        var root = doc.Root;
        if (root == null || root.Name.LocalName != rootName)
            throw new InvalidDataException("Expected a " + rootName + " root element, found " + (root?.Name.LocalName ?? "nothing"));
        return root;
    }

    private static string[] Strings(XElement root, string member)
    {
        var list = root.Elements().FirstOrDefault(e => e.Name.LocalName == member);
        if (list == null) return Array.Empty<string>();
        return list.Elements().Where(e => e.Name.LocalName == "string").Select(e => e.Value).ToArray();
    }

    private static int Int(XElement root, string member)
    {
        var e = root.Elements().FirstOrDefault(x => x.Name.LocalName == member);
        if (e == null) return 0;
        if (!int.TryParse(e.Value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException(member + " is not a whole number: " + e.Value);
        return v;
    }
}
