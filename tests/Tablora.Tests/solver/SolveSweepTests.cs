namespace Tablora.Tests.Solving;

using global::Tablora.Tests.Engine;

/// <summary>The command line's sweep: one line per deal in seed order and a summary, the same whether the deals
/// are searched one at a time or several at once.</summary>
public class SolveSweepTests
{
    private static string[] Sweep(string game, int first, int last, int threads)
    {
        using var host = new TestHost(1);
        var data = Directory.CreateTempSubdirectory("kavelry-sweep-").FullName;
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, SolveSweep.Run(game, first, last, 5000, data, output, threads));
            return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // "SEED verdict MS ms STATES states": the time is the only part that may differ between runs.
    private static string WithoutTime(string line)
    {
        var parts = line.Split(' ');
        return parts.Length == 6 ? parts[0] + " " + parts[1] + " " + parts[4] : line[..line.IndexOf("; median", StringComparison.Ordinal)];
    }

    [Fact]
    public void DealsSearchedSideBySideReportAsDealsSearchedInTurn()
    {
        var inTurn = Sweep("Golf", 1, 8, 1);
        var sideBySide = Sweep("Golf", 1, 8, 3);
        Assert.Equal(9, inTurn.Length);
        Assert.Equal(Enumerable.Range(1, 8).Select(s => s.ToString()), inTurn.Take(8).Select(l => l.Split(' ')[0]));
        Assert.StartsWith("won ", inTurn[8]);
        Assert.Equal(inTurn.Select(WithoutTime), sideBySide.Select(WithoutTime));
    }
}
