using System.Text.Json;

namespace Tablora;

/// <summary>One challenge a game offers: the start button's id, the name the store and the table bar use,
/// and whether it is played against the clock.</summary>
public sealed record ChallengeEntry(string Id, string Name, bool Timed);

/// <summary>One game of the list. <see cref="Index"/> is the game's permanent number in saved games, tours,
/// challenges and "LastGameInt"; <see cref="Name"/> keys its high scores, statistics, results and alternate
/// rules; <see cref="Table"/> names its table file; <see cref="Help"/> is its description (game selection,
/// help screen) and <see cref="Tips"/> the rules summary of its tips panel.</summary>
public sealed record GameEntry(
    int Index, string Name, string Table, string Help, string Tips, bool IsDefault,
    IReadOnlyList<ChallengeEntry> Challenges, IReadOnlyList<string> Groups);

/// <summary>The list of games, read once from the built-in "games.json". Entries are kept in index order,
/// so <c>All[i].Index == i</c>. A damaged list raises <see cref="TemplateException"/> naming the entry and
/// the key, as a damaged table file does.</summary>
public static class GameList
{
    public const string Resource = "games.json";

    private static readonly Lazy<Loaded> loaded = new(() => new Loaded(Parse(Resources.LoadText(Resource)
        ?? throw new TemplateException("The game list " + Resource + " is missing"))), LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed class Loaded
    {
        public readonly IReadOnlyList<GameEntry> All;
        public readonly IReadOnlyList<string> Names;
        public readonly Dictionary<string, GameEntry> ByName;

        public Loaded(IReadOnlyList<GameEntry> all)
        {
            All = all;
            Names = all.Select(g => g.Name).ToArray();
            ByName = all.ToDictionary(g => g.Name, StringComparer.Ordinal);
        }
    }

    /// <summary>Every game, in index order.</summary>
    public static IReadOnlyList<GameEntry> All => loaded.Value.All;

    /// <summary>Every game's name, in index order.</summary>
    public static IReadOnlyList<string> Names => loaded.Value.Names;

    /// <summary>The game chosen when the player has chosen none yet.</summary>
    public static GameEntry Default => All.First(g => g.IsDefault);

    /// <summary>The game of that exact name, or none.</summary>
    public static GameEntry? Find(string name) => loaded.Value.ByName.GetValueOrDefault(name);

    /// <summary>The index of the game of that exact name, or -1.</summary>
    public static int IndexOf(string name) => Find(name)?.Index ?? -1;

    /// <summary>The challenge with that start id and the game it is played in, or none.</summary>
    public static (GameEntry Game, ChallengeEntry Challenge)? FindChallenge(string id)
    {
        foreach (var game in All)
            foreach (var challenge in game.Challenges)
                if (challenge.Id == id) return (game, challenge);
        return null;
    }

    /// <summary>The names of the games that belong to a group (an achievement's set of games).</summary>
    public static IReadOnlyList<string> InGroup(string group) => All.Where(g => g.Groups.Contains(group)).Select(g => g.Name).ToArray();

    private static readonly HashSet<string> entryKeys = new(StringComparer.Ordinal) { "index", "name", "table", "help", "tips", "default", "challenges", "groups" };
    private static readonly HashSet<string> challengeKeys = new(StringComparer.Ordinal) { "id", "name", "timed" };

    /// <summary>Reads a game list: the entries must carry the indices 0 to n-1 once each, unique names and
    /// challenge ids, and exactly one default game. Anything else fails with the entry and the key named.</summary>
    public static IReadOnlyList<GameEntry> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw Fail("not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Fail("expected an object with a \"games\" array");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "games") throw Fail("unknown key \"" + p.Name + "\"");

            var entries = new List<GameEntry>();
            var position = 0;
            foreach (var e in list.EnumerateArray())
                entries.Add(Entry(e, position++));

            var byIndex = new GameEntry?[entries.Count];
            foreach (var g in entries)
            {
                if (g.Index >= entries.Count) throw Fail(g.Name + ": index " + g.Index + " leaves a gap (the list has " + entries.Count + " games, so 0 to " + (entries.Count - 1) + ")");
                if (byIndex[g.Index] is { } other) throw Fail(g.Name + ": index " + g.Index + " is already " + other.Name + "'s");
                byIndex[g.Index] = g;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            var challenges = new HashSet<string>(StringComparer.Ordinal);
            foreach (var g in entries)
            {
                if (!names.Add(g.Name)) throw Fail(g.Name + ": the name is listed twice");
                foreach (var c in g.Challenges)
                    if (!challenges.Add(c.Id)) throw Fail(g.Name + ": the challenge id \"" + c.Id + "\" is listed twice");
            }
            var defaults = entries.Count(g => g.IsDefault);
            if (defaults != 1) throw Fail((defaults == 0 ? "no game is" : defaults + " games are") + " marked \"default\"; exactly one must be");
            return byIndex!;
        }
    }

    private static GameEntry Entry(JsonElement e, int position)
    {
        var at = "entry " + position;
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at + ": not an object");
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } named) at = named;
        foreach (var p in e.EnumerateObject())
            if (!entryKeys.Contains(p.Name)) throw Fail(at + ": unknown key \"" + p.Name + "\"");

        if (!e.TryGetProperty("index", out var i) || i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out var index) || index < 0)
            throw Fail(at + ": \"index\" must be a whole number from 0");
        var name = Text(e, "name", at, required: true);
        if (name.Length == 0 || name != name.Trim()) throw Fail(at + ": \"name\" must be a name without blanks around it");
        var table = Text(e, "table", at, required: true);
        if (table.Length == 0) throw Fail(at + ": \"table\" is empty");

        var challenges = new List<ChallengeEntry>();
        if (e.TryGetProperty("challenges", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Fail(at + ": \"challenges\" must be a list");
            foreach (var c in cs.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw Fail(at + ": a challenge is not an object");
                foreach (var p in c.EnumerateObject())
                    if (!challengeKeys.Contains(p.Name)) throw Fail(at + ": a challenge has the unknown key \"" + p.Name + "\"");
                var id = Text(c, "id", at + " challenge", required: true);
                var challengeName = Text(c, "name", at + " challenge " + id, required: true);
                if (id.Length == 0 || challengeName.Length == 0) throw Fail(at + ": a challenge needs an \"id\" and a \"name\"");
                challenges.Add(new ChallengeEntry(id, challengeName, Flag(c, "timed", at + " challenge " + id)));
            }
        }
        var groups = new List<string>();
        if (e.TryGetProperty("groups", out var gs))
        {
            if (gs.ValueKind != JsonValueKind.Array) throw Fail(at + ": \"groups\" must be a list of names");
            foreach (var g in gs.EnumerateArray())
            {
                if (g.ValueKind != JsonValueKind.String || g.GetString() is not { Length: > 0 } group) throw Fail(at + ": \"groups\" must be a list of names");
                groups.Add(group);
            }
        }
        return new GameEntry(index, name, table, Text(e, "help", at, required: true), Text(e, "tips", at, required: true),
            Flag(e, "default", at), challenges, groups);
    }

    private static string Text(JsonElement e, string key, string at, bool required)
    {
        if (!e.TryGetProperty(key, out var v)) return required ? throw Fail(at + ": \"" + key + "\" is missing") : "";
        if (v.ValueKind != JsonValueKind.String) throw Fail(at + ": \"" + key + "\" must be a text");
        return v.GetString()!;
    }

    private static bool Flag(JsonElement e, string key, string at)
    {
        if (!e.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at + ": \"" + key + "\" must be true or false"),
        };
    }

    private static TemplateException Fail(string what) => new(Resource + ": " + what);
}
