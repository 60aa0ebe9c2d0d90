/*
 * Turns the argument array into one settings object that start-up code reads, or rejects it with a
 * UsageException. Parse walks the arguments once, with a local helper pulling each flag's value
 * and ParseInt checking the numbers. Game and tour names are resolved against the lists the caller
 * supplies, so no files are read here. Rules that involve several flags are tested after the loop,
 * which makes the order of the arguments irrelevant to them. The setters are private, so the
 * result cannot be changed from outside once Parse returns it.
 */
namespace Tablora.Desktop;

/// <summary>The program's command line. A bad flag, number or game name is a usage error (exit status 2).</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Holds the spelling from the supplied game list, not the one typed, so later lookups can use
    /// it directly. Null means the flag was not given.
    /// </summary>
    public string? Game { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null selects DesktopApp's interactive loop with vertical sync; a number selects its fixed
    /// run of 1/60 s steps.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// DesktopApp writes this only after the final frame of a --frames run; its interactive loop
    /// does not look at it.
    /// </summary>
    public string? Screenshot { get; private set; }
    public bool Resume { get; private set; }
    /// <summary>The built-in tour to start (its template's name), from --tour.</summary>
    public string? Tour { get; private set; }
    public bool ContinueTour { get; private set; }
    /// <summary>The game whose statistics screen opens at the start ("" for the all-games view), from --statistics.</summary>
    public string? Statistics { get; private set; }
    /// <summary>The game to solve over <see cref="SeedsFrom"/> … <see cref="SeedsTo"/>, from --solve.</summary>
    public string? Solve { get; private set; }
    /// <summary>
    /// Both ends of the range are included, so the default 1 to 1 is a single deal.
    /// </summary>
    public int SeedsFrom { get; private set; } = 1;
    public int SeedsTo { get; private set; } = 1;
    public int BudgetMs { get; private set; } = 1000;
    public int Threads { get; private set; } = 1;
    /// <summary>Start "Show me" as soon as the table is dealt (with --game or --resume), from --demo.</summary>
    public bool Demo { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 800;

    /// <summary>
    /// The defaults quoted here are plain text, so a change to a property's initial value must be
    /// repeated in it by hand.
    /// </summary>
    public const string Usage =
        "Usage: kavelry-solitaire [options]\n" +
        "  --game NAME        open that game's table directly\n" +
        "  --resume           reopen the saved game\n" +
        "  --tour NAME        start a built-in tour from its first game (e.g. --tour \"Quick Tour\")\n" +
        "  --continue-tour    continue the saved tour\n" +
        "  --statistics NAME  open that game's statistics screen (\"all\": every game's)\n" +
        "  --seed N           seed the shuffle so a deal can be reproduced\n" +
        "  --data-dir DIR     keep saved games, scores and options in DIR\n" +
        "  --frames N         run N frames of 1/60 s, then quit as closing the window does\n" +
        "  --screenshot FILE  save the last frame as a PNG file\n" +
        "  --size WxH         the window's starting size (default 1280x800)\n" +
        "  --solve GAME       solve GAME's deals without a window, one line each, then a summary\n" +
        "  --seeds A-B        the seeds --solve deals (default 1-1)\n" +
        "  --budget-ms N      the time --solve gives each deal (default 1000)\n" +
        "  --threads N        how many deals --solve searches at once (default 1)\n" +
        "  --demo             with --game or --resume: the solver plays the deal out (\"Show me\")\n" +
        "  --help             show this help\n" +
        "  --version          show the version";

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a one-line message on bad input.</summary>
    public static CommandLine Parse(string[] args, IReadOnlyList<string> gameNames) => Parse(args, gameNames, new Dictionary<string, string>());

    /// <param name="tours">Each built-in tour's name and its template's name.</param>
    public static CommandLine Parse(string[] args, IReadOnlyList<string> gameNames, IReadOnlyDictionary<string, string> tours)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Advances the loop's own index, so the value is not read again as a flag. Whatever
            // comes next is taken, even another flag: "--game --resume" fails as an unknown game
            // named "--resume".
            string Value()
            {
                if (i + 1 >= args.Length) throw new UsageException(a + " needs a value");
                return args[++i];
            }
            // Flags must match exactly, including case, although the names given to them ignore
            // case. The form "--seed=5" matches no case and is refused.
            switch (a)
            {
                case "--game":
                    var name = Value();
                    var match = gameNames.FirstOrDefault(g => string.Equals(g, name, StringComparison.OrdinalIgnoreCase));
                    if (match == null)
                        throw new UsageException("unknown game \"" + name + "\"; valid games: " + string.Join(", ", gameNames));
                    c.Game = match;
                    break;
                case "--solve":
                    var solveName = Value();
                    c.Solve = gameNames.FirstOrDefault(g => string.Equals(g, solveName, StringComparison.OrdinalIgnoreCase))
                        ?? throw new UsageException("unknown game \"" + solveName + "\"; valid games: " + string.Join(", ", gameNames));
                    break;
                case "--seeds":
                    var range = Value();
                    // The search starts at index 1 so that a leading minus stays part of the first
                    // number. "-5-3" splits at index 2 into -5 and 3, "-5--2" gives -5 and -2, and
                    // "7" has no separator, so it serves as both ends.
                    var dash = range.IndexOf('-', 1);
                    var firstText = dash < 0 ? range : range[..dash];
                    var lastText = dash < 0 ? range : range[(dash + 1)..];
                    c.SeedsFrom = ParseInt(a, firstText, int.MinValue);
                    c.SeedsTo = ParseInt(a, lastText, int.MinValue);
                    if (c.SeedsTo < c.SeedsFrom) throw new UsageException("--seeds needs A-B with A not above B, not \"" + range + "\"");
                    // Widened to long because the difference of two ints can overflow, which would
                    // let a huge range through. 1-1000000 differs by 999999 and passes; 1-1000001
                    // is refused.
                    if ((long)c.SeedsTo - c.SeedsFrom >= 1_000_000) throw new UsageException("--seeds spans more than a million deals");
                    break;
                case "--demo":
                    c.Demo = true;
                    break;
                case "--budget-ms":
                    c.BudgetMs = ParseInt(a, Value(), 1);
                    break;
                case "--threads":
                    c.Threads = ParseInt(a, Value(), 1);
                    // ParseInt has already refused anything below 1, so the accepted range is 1 to
                    // 256.
                    if (c.Threads > 256) throw new UsageException("--threads needs a whole number of at most 256, not \"" + c.Threads + "\"");
                    break;
                case "--seed":
                    c.Seed = ParseInt(a, Value(), int.MinValue);
                    break;
                case "--data-dir":
                    var dir = Value();
                    // Value only checks that an argument exists, so an explicitly empty one has to
                    // be refused here.
                    if (dir.Length == 0) throw new UsageException("--data-dir needs a folder");
                    c.DataDir = dir;
                    break;
                case "--frames":
                    c.Frames = ParseInt(a, Value(), 1);
                    break;
                case "--screenshot":
                    var file = Value();
                    if (file.Length == 0) throw new UsageException("--screenshot needs a file name");
                    c.Screenshot = file;
                    break;
                case "--size":
                    var parts = Value().Split('x', 'X');
                    if (parts.Length != 2) throw new UsageException("--size takes WIDTHxHEIGHT, e.g. 1280x800");
                    // The two limits act differently: ParseInt rejects a width below 320 with an
                    // error, while one above 7680 is quietly reduced. "9000x800" gives 7680 by
                    // 800, but "300x800" is a usage error.
                    c.Width = Math.Clamp(ParseInt(a, parts[0], 320), 320, 7680);
                    c.Height = Math.Clamp(ParseInt(a, parts[1], 240), 240, 4320);
                    break;
                case "--resume":
                    c.Resume = true;
                    break;
                case "--tour":
                    var tour = Value();
                    // The key is what the user types and the stored result is the template name
                    // behind it. With the two-argument Parse the dictionary is empty, so every
                    // tour name is unknown.
                    var found = tours.Keys.FirstOrDefault(t => string.Equals(t, tour, StringComparison.OrdinalIgnoreCase));
                    if (found == null)
                        throw new UsageException("unknown tour \"" + tour + "\"; valid tours: " + string.Join(", ", tours.Keys));
                    c.Tour = tours[found];
                    break;
                case "--continue-tour":
                    c.ContinueTour = true;
                    break;
                case "--statistics":
                    var shown = Value();
                    // Tested before the game list, so "all" wins over any game of that name. The
                    // empty string stands for all games and stays distinct from null, which means
                    // the flag was absent.
                    if (string.Equals(shown, "all", StringComparison.OrdinalIgnoreCase)) c.Statistics = "";
                    else c.Statistics = gameNames.FirstOrDefault(g => string.Equals(g, shown, StringComparison.OrdinalIgnoreCase))
                        ?? throw new UsageException("unknown game \"" + shown + "\" for --statistics; valid: all, " + string.Join(", ", gameNames));
                    break;
                case "--help":
                case "-h":
                    // Parsing carries on after this flag, so a later bad argument still throws.
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                default:
                    // This list is kept by hand: a new case needs adding here and in Usage.
                    throw new UsageException("unknown option \"" + a + "\"; valid options: --game, --resume, --tour, --continue-tour, --statistics, --solve, --seeds, --budget-ms, --threads, --demo, --seed, --data-dir, --frames, --screenshot, --size, --help, --version");
            }
        }
        // Counts kinds of start, not occurrences: repeating --game keeps the last name and still
        // counts once. Statistics is compared with null because its empty value is also a request.
        var starts = (c.Game != null ? 1 : 0) + (c.Resume ? 1 : 0) + (c.Tour != null ? 1 : 0) + (c.ContinueTour ? 1 : 0) + (c.Statistics != null ? 1 : 0);
        if (starts > 1) throw new UsageException("use only one of --game, --resume, --tour, --continue-tour and --statistics");
        // Combining --demo with --solve can never pass: without a game or --resume it fails here,
        // and with one it fails the next check.
        if (c.Demo && c.Game == null && !c.Resume) throw new UsageException("--demo needs --game or --resume");
        if (c.Solve != null && starts > 0) throw new UsageException("--solve opens no window: use it without --game, --resume, --tour, --continue-tour and --statistics");
        return c;
    }

    /// <summary>
    /// A min of int.MinValue means no lower bound, and the message then leaves the bound out.
    /// Numbers too large for an int fail TryParse and get the same message as text that is no
    /// number. The invariant culture keeps the accepted format independent of the user's locale.
    /// </summary>
    private static int ParseInt(string flag, string text, int min)
    {
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min)
            throw new UsageException(flag + " needs a whole number" + (min > int.MinValue ? " of at least " + min : "") + ", not \"" + text + "\"");
        return v;
    }
}

/// <summary>
/// A type of its own lets a caller catch bad input apart from other failures and show the message
/// as it stands.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
