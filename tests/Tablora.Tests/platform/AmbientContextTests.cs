namespace Tablora.Tests.Platform;

using global::Tablora.Tests.Engine;

/// <summary>Each table keeps its own "current" state: two tables played side by side on two threads never see
/// each other's game, board, data folder, settings, deal or log; what a table starts (a thread, a task, a
/// timer) sees that table.</summary>
public class AmbientContextTests
{
    private sealed record Seen(string Game, string Board, string Root, string Setting, int Cards, string Log);

    private static Seen PlayAside(string gameName, Barrier together)
    {
        using var host = new TestHost(seed: 3);
        var game = Table.Open<Game>(host, gameName);
        Settings.SetString("Probe", gameName);
        Log.Info("probe " + gameName);
        // Both tables are open at once from here on.
        together.SignalAndWait();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            Thread.Yield();
        }
        together.SignalAndWait();
        return new Seen(Game.CurrentQuiet!.name, Board.CurrentQuiet!.gameObject.Name, DataFolder.Root, Settings.GetString("Probe"),
            Table.Piles(host.Board).Sum(p => p.Count), string.Join("|", host.Lines.Where(l => l.Text.StartsWith("probe ", StringComparison.Ordinal)).Select(l => l.Text)))
            with { Root = DataFolder.Root == host.DataDir ? "own" : DataFolder.Root };
    }

    [Fact]
    public void TwoTablesSideBySideKeepTheirOwnState()
    {
        using var together = new Barrier(2);
        Seen? klondike = null, spider = null;
        var a = new Thread(() => klondike = PlayAside("Klondike", together));
        var b = new Thread(() => spider = PlayAside("Spider", together));
        a.Start();
        b.Start();
        Assert.True(a.Join(TimeSpan.FromMinutes(1)) && b.Join(TimeSpan.FromMinutes(1)));
        Assert.Equal(new Seen("Klondike(Clone)", "Klondike(Clone)", "own", "Klondike", 52, "probe Klondike"), klondike);
        Assert.Equal(new Seen("Spider(Clone)", "Spider(Clone)", "own", "Spider", 104, "probe Spider"), spider);
    }

    [Fact]
    public async Task WhatATableStartsSeesThatTable()
    {
        using var host = new TestHost();
        var game = Table.Open<Game>(host, "Klondike");
        Game? fromThread = null;
        var thread = new Thread(() => fromThread = Game.CurrentQuiet);
        thread.Start();
        thread.Join();
        using var fired = new ManualResetEventSlim();
        Game? fromTimer = null;
        using var timer = new System.Threading.Timer(_ => { fromTimer = Game.CurrentQuiet; fired.Set(); }, null, 1, Timeout.Infinite);
        Assert.True(fired.Wait(TimeSpan.FromSeconds(10)));
        Assert.Same(game, fromThread);
        Assert.Same(game, fromTimer);
        Assert.Same(game, await Task.Run(() => Game.CurrentQuiet));
        // The test's own flow keeps it across the wait.
        Assert.Same(game, Game.CurrentQuiet);

        // Code that carries no context gets a fresh one, not this table's.
        Task<Game?> detached;
        using (ExecutionContext.SuppressFlow()) detached = Task.Run(() => Game.CurrentQuiet);
        Assert.Null(await detached);
    }
}
