using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Tablora;

/// <summary>Readers for the older XML form of the high-score tables and of the player-wide statistics:
/// a root element named after the record, one child element per member, arrays as lists of
/// "string" or "int" elements. DTDs are refused and nothing external is ever resolved.
/// Every failure comes out as <see cref="InvalidDataException"/>.</summary>
public static class LegacyXml
{
    private const string XsiNamespace = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>Reader settings for files from outside: no DTD, no resolver, a bounded document.</summary>
    public static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        MaxCharactersInDocument = 4 * 1024 * 1024,
    };

    public static HighScoreData ReadHighScores(byte[] bytes) => ReadHighScores(bytes, out _);

    /// <summary>As <see cref="ReadHighScores(byte[])"/>; <paramref name="recovered"/> as for the binary form.</summary>
    public static HighScoreData ReadHighScores(byte[] bytes, out string? recovered)
    {
        var root = Load(bytes, nameof(HighScoreData));
        string? problem = null;
        var table = Parse(() =>
        {
            var data = new HighScoreData
            {
                Name = HighScoreData.Strings(StringList(root, nameof(HighScoreData.Name))),
                GameName = HighScoreData.Strings(StringList(root, nameof(HighScoreData.GameName))),
                Type = HighScoreData.Strings(StringList(root, nameof(HighScoreData.Type))),
                Score = IntList(root, nameof(HighScoreData.Score)),
                Count = Int(root, nameof(HighScoreData.Count)),
            };
            problem = data.Normalise();
            return data;
        });
        recovered = problem;
        return table;
    }

    /// <summary>True when the bytes start like a text document (after a byte-order mark and blanks, a "&lt;"):
    /// a damaged file of that kind is reported with the XML reader's error, any other with the binary one's.</summary>
    public static bool LooksLikeXml(byte[] bytes)
    {
        var i = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        while (i < bytes.Length && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        return i < bytes.Length && bytes[i] == (byte)'<';
    }

    public static PlayerStatsData ReadPlayerStats(byte[] bytes)
    {
        var root = Load(bytes, nameof(PlayerStatsData));
        return Parse(() => new PlayerStatsData
        {
            GamesPlayed = Int(root, nameof(PlayerStatsData.GamesPlayed)),
            GamesWon = Int(root, nameof(PlayerStatsData.GamesWon)),
            MinutesPlayed = Int(root, nameof(PlayerStatsData.MinutesPlayed)),
            ToursPlayed = Int(root, nameof(PlayerStatsData.ToursPlayed)),
            Undos = Int(root, nameof(PlayerStatsData.Undos)),
            FastestGame = Int(root, nameof(PlayerStatsData.FastestGame)),
            SlowestGame = Int(root, nameof(PlayerStatsData.SlowestGame)),
        });
    }

    private static XElement Load(byte[] bytes, string rootName)
    {
        XDocument doc;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, SafeSettings());
            doc = XDocument.Load(reader);
        }
        catch (Exception e) when (e is XmlException or IOException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException("Not an XML record: " + e.Message, e);
        }
        var root = doc.Root;
        if (root == null || root.Name.LocalName != rootName)
            throw new InvalidDataException("XML record is not a " + rootName + ": <" + root?.Name.LocalName + ">");
        return root;
    }

    private static T Parse<T>(Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new InvalidDataException("Bad value in XML record: " + e.Message, e);
        }
    }

    private static XElement? Child(XElement parent, string name) =>
        parent.Elements().FirstOrDefault(e => e.Name.LocalName == name);

    private static bool IsNil(XElement e) => (string?)e.Attribute(XName.Get("nil", XsiNamespace)) == "true";

    /// <summary>A missing list is empty; an item marked nil is null.</summary>
    private static string?[] StringList(XElement root, string name) =>
        Child(root, name)?.Elements().Where(e => e.Name.LocalName == "string").Select(e => IsNil(e) ? null : e.Value).ToArray() ?? [];

    private static int[] IntList(XElement root, string name) =>
        Child(root, name)?.Elements().Where(e => e.Name.LocalName == "int").Select(e => ParseInt(e.Value)).ToArray() ?? [];

    /// <summary>A missing member reads as 0.</summary>
    private static int Int(XElement root, string name) => Child(root, name) is { } e ? ParseInt(e.Value) : 0;

    private static int ParseInt(string text) => int.Parse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
