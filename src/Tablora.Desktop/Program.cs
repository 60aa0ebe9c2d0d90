using System.Diagnostics;
using Raylib_cs;

namespace Tablora.Desktop;

/// <summary>The desktop program: parses the command line, opens the window and runs the frame loop,
/// drawing only when something changed and sleeping while the table is idle.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var startWatch = Stopwatch.StartNew();
        // The program's one table context, made first so that every thread, task and timer started later shares it.
        AmbientContext.Enter(new AmbientContext());
        Catalogue.SystemLanguage = Catalogue.FromEnvironment(Environment.GetEnvironmentVariable);
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args, AppCatalog.GameNames(), args.Contains("--tour") ? AppCatalog.TourNames() : new Dictionary<string, string>());
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("kavelry-solitaire: " + e.Message);
            Console.Error.WriteLine("Try --help for the options.");
            return 2;
        }
        catch (TemplateException e)
        {
            Console.Error.WriteLine("kavelry-solitaire: the program's own files are damaged: " + e.Message);
            return 1;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("Kavelry Solitaire " + typeof(Program).Assembly.GetName().Version?.ToString(3));
            return 0;
        }

        if (options.Solve != null)
        {
            var data = options.DataDir ?? DataFolder.Root;
            Log.QuietErrors = true;
            return SolveSweep.Run(options.Solve, options.SeedsFrom, options.SeedsTo, options.BudgetMs, data, Console.Out, options.Threads);
        }

        if (!X11.DisplayAvailable())
        {
            Console.Error.WriteLine("no display: set DISPLAY, or run under xvfb-run");
            return 1;
        }

        try
        {
            if (options.DataDir != null) DataFolder.Root = options.DataDir;
            Directory.CreateDirectory(DataFolder.Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("kavelry-solitaire: cannot use the data folder " + (options.DataDir ?? DataFolder.Root) + ": " + e.Message);
            return 2;
        }
        Log.OpenFile(Path.Combine(DataFolder.Root, "log.txt"));
        Rng.SetSeed(options.Seed);

        using var window = new DesktopApp(options, startWatch);
        return window.Run();
    }
}

/// <summary>The games (for --game, --solve, --statistics: the game list's names) and the built-in tours.</summary>
internal static class AppCatalog
{
    /// <summary>The game list's names, read only when an option asks for a game: the list is otherwise read
    /// on the window's preload thread, so the window is not kept waiting for it.</summary>
    public static IReadOnlyList<string> GameNames() => new LazyNames();

    private sealed class LazyNames : IReadOnlyList<string>
    {
        public string this[int index] => GameList.Names[index];
        public int Count => GameList.Names.Count;
        public IEnumerator<string> GetEnumerator() => GameList.Names.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Each built-in tour's name (as its panel shows it) and its template's name.</summary>
    public static IReadOnlyDictionary<string, string> TourNames()
    {
        var tours = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var n in Resources.Names.Where(n => n.StartsWith("tours/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var template = n["tours/".Length..^".json".Length];
            tours[LoadTourOnClick.TourName(Template.Load(template))] = template;
        }
        return tours;
    }
}
