namespace Tablora;

/// <summary>Deals a game without a window exactly as opening it with a seed does (its stored alternate rules
/// and options included), for the solver's command line. It works in a folder of its own, so nothing the
/// player has stored is written.</summary>
public static class HeadlessDeal
{
    /// <summary>The dealt game's rules and position, or null when the game states no rules.</summary>
    public static (GameRules rules, Position dealt)? Deal(string gameName, int seed, string playerData)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "kavelry-solve-" + Environment.ProcessId);
        var previous = DataFolder.Root;
        try
        {
            PrepareFolder(scratch, playerData);
            DataFolder.Root = scratch;
            Rng.SetSeed(seed);
            Game.current = null;
            Board.current = null;
            Tablora.ResetStack();
            var scene = new Scene();
            Scene.Active = scene;
            var app = Template.Load("App").Instantiate(scene, null, awaken: false);
            var controller = app.GetComponent<Tablora>()!;
            controller.ShowMenuAtStart = false;
            scene.AwakenTree(app);
            scene.Step(1f / 60f);
            var game = controller.LoadSavedGame(controller.GameIndexOf(gameName));
            if (game == null) return null;
            scene.Step(1f / 60f);
            for (var i = 0; i < 900 && scene.IsBusy; i++) scene.Step(1f / 60f);
            game = Game.CurrentQuiet ?? game;
            // The table starts its own verdict search as it is dealt; the sweep's search is the only one wanted.
            game.CancelSearch();
            return game.MoveRules is { } rules ? (rules, game.CapturePosition()) : null;
        }
        finally
        {
            DataFolder.Root = previous;
        }
    }

    /// <summary>A fresh folder holding copies of the player's options and alternate rules only.</summary>
    private static void PrepareFolder(string scratch, string playerData)
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        Directory.CreateDirectory(scratch);
        foreach (var relative in new[] { "data/vezoda.dat", "settings.json" })
            CopyIfThere(Path.Combine(playerData, relative), Path.Combine(scratch, relative));
        var options = Path.Combine(playerData, "data", "options");
        if (Directory.Exists(options))
            foreach (var file in Directory.EnumerateFiles(options, "*.dat"))
                CopyIfThere(file, Path.Combine(scratch, "data", "options", Path.GetFileName(file)));
    }

    private static void CopyIfThere(string from, string to)
    {
        try
        {
            if (DataFolder.KindOfPath(from, out _) != FileKind.Regular) return;
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not copy " + from + " for the solver: " + e.Message);
        }
    }

    /// <summary>Removes the folder the deals were made in.</summary>
    public static void CleanUp()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "kavelry-solve-" + Environment.ProcessId);
        try
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The solver over a range of seeds: one line per deal, in seed order, then a summary. Deals are made
/// one after another (dealing uses the one scene there is), and up to <c>threads</c> of them are searched at once,
/// each with the whole budget of its own.</summary>
public static class SolveSweep
{
    public static int Run(string gameName, int first, int last, int budgetMs, string playerData, TextWriter output, int threads = 1)
    {
        var won = 0;
        var lost = 0;
        var unknown = 0;
        var times = new List<double>();
        using var slots = new SemaphoreSlim(Math.Max(1, threads));
        var pending = new Queue<(int seed, Task<SolveResult?> search)>();

        void Report(int seed, SolveResult? result)
        {
            if (result == null)
            {
                output.WriteLine(seed + " unknown 0 ms 0 states");
                unknown++;
                return;
            }
            var word = result.Verdict switch { Verdict.Won => "won", Verdict.Lost => "lost", _ => "unknown" };
            if (result.Verdict == Verdict.Won) won++;
            else if (result.Verdict == Verdict.Lost) lost++;
            else unknown++;
            times.Add(result.Milliseconds);
            output.WriteLine(FormattableString.Invariant($"{seed} {word} {result.Milliseconds:0} ms {result.States} states"));
        }

        void ReportFinished(bool all)
        {
            while (pending.Count > 0 && (all || pending.Peek().search.IsCompleted))
            {
                var (seed, search) = pending.Dequeue();
                Report(seed, search.GetAwaiter().GetResult());
            }
        }

        for (var seed = first; seed <= last; seed++)
        {
            slots.Wait();
            var dealt = HeadlessDeal.Deal(gameName, seed, playerData);
            Task<SolveResult?> search;
            if (dealt is not var (rules, position))
            {
                slots.Release();
                search = Task.FromResult<SolveResult?>(null);
            }
            else
            {
                search = Task.Factory.StartNew<SolveResult?>(() =>
                {
                    try
                    {
                        return new Solver(rules).Solve(position, new SolveBudget(int.MaxValue, budgetMs));
                    }
                    finally
                    {
                        slots.Release();
                    }
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            pending.Enqueue((seed, search));
            ReportFinished(all: false);
        }
        ReportFinished(all: true);
        HeadlessDeal.CleanUp();
        times.Sort();
        var median = times.Count == 0 ? 0 : times[times.Count / 2];
        output.WriteLine(FormattableString.Invariant($"won {won}, lost {lost}, unknown {unknown} of {last - first + 1}; median {median:0} ms"));
        return 0;
    }
}
