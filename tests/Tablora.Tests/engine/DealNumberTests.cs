/*
 * Checks that a deal number alone decides the cards, and that a game keeps its number for as long
 * as it can be resumed or restarted. DealRandom is compared draw by draw with the runtime's seeded
 * Random; the other tests open games through a TestHost and compare short text prints of the table
 * made by Deal. DealNumber deals one number in a host of its own, which lets a number read from a
 * running game be dealt again and compared. The saving tests go through the saved game, a game
 * file and altered save bytes.
 */
namespace Tablora.Tests.Engine;

using static Table;

/// <summary>Deal numbers: the generator that makes a number's deal, the deals pinned by number, and the number
/// kept through saving, resuming and restarting.</summary>
public class DealNumberTests
{
    [Fact]
    public void TheDealGeneratorDrawsWhatTheRuntimesSeededGeneratorDraws()
    {
        // Zero, both signs and both ends of int are here on purpose: int.MinValue has no positive
        // counterpart in an int.
        var seeds = new List<int> { 0, 1, -1, 7, 48213, 999_999_999, int.MaxValue, int.MinValue, int.MinValue + 1, 161803398, -161803398 };
        var pick = new DealRandom(12345);
        // Spreads 200 more seeds over nearly the whole int range: a draw of 0 gives -2147483647, a
        // draw of 0.5 gives 0. The fixed seed of pick makes them the same in each run.
        for (var i = 0; i < 200; i++) seeds.Add((int)(pick.NextDouble() * uint.MaxValue - int.MaxValue));
        int[] ranges = [1, 2, 3, 13, 52, 104, 156, 1000, 999_999_999, int.MaxValue];
        foreach (var seed in seeds)
        {
#pragma warning disable RS0030
            // The runtime's generator is the reference here, so the banned-API rule is lifted for
            // this line alone.
            var runtime = new Random(seed);
#pragma warning restore RS0030
            var ours = new DealRandom(seed);
            for (var i = 0; i < 300; i++)
            {
                // Draws 3, 10, 17 and so on take a double between the integers, so both kinds of
                // call must advance the state alike.
                if (i % 7 == 3)
                {
                    Assert.Equal(runtime.NextDouble(), ours.NextDouble());
                    continue;
                }
                // A range of 1 can only give 0; a wrong step of the state there shows up in the
                // draws that follow.
                var n = ranges[i % ranges.Length];
                Assert.True(runtime.Next(n) == ours.Next(n), "seed " + seed + ", draw " + i + ", range " + n);
            }
        }
    }

    private static string Deal(Board board)
    {
        // Prints the top card of each pile but the stock, "-" for an empty one. Klondike gives
        // seven cards and five dashes.
        var piles = board.AllPiles().Where(p => p is not Deck).Select(p => p.Top?.ShortName ?? "-");
        // AsEnumerable picks LINQ's Reverse, which leaves the stock's own order alone. The last
        // card comes first; Freecell has none, so its print ends after the bar.
        var stock = board.Deck!.Cards.AsEnumerable().Reverse().Take(3).Select(c => c.ShortName);
        return string.Join(" ", piles) + " | " + string.Join(" ", stock);
    }

    private static (string deal, Game game) DealNumber(string gameName, int number, int runSeed)
    {
        using var host = new TestHost(runSeed);
        // The number must be chosen before Open, which deals from it.
        Rng.ChooseDeal(number);
        var game = Open<Game>(host, gameName);
        return (Deal(host.Board), game);
    }

    [Theory]
    [InlineData("Klondike", 1, "8♣ Q♦ 5♥ A♥ 3♣ 7♥ 5♠ - - - - - | 9♦ 9♣ 4♣")]
    // The deal --seed 7 has always given.
    [InlineData("Klondike", 7, "3♥ 8♦ 7♥ K♣ 3♦ A♦ 4♦ - - - - - | Q♦ 10♣ 2♥")]
    [InlineData("Klondike", 48213, "J♣ 10♥ 5♥ 2♣ K♦ 8♣ 7♠ - - - - - | 7♣ K♣ 4♦")]
    [InlineData("Freecell", 11982, "6♠ 4♦ K♦ 7♣ 6♣ 8♥ A♥ 10♦ - - - - - - - - | ")]
    [InlineData("Spider", 2024, "10♣ 5♦ A♣ 8♠ A♥ 5♣ A♠ A♥ J♦ 10♣ - - - - - - - - | 5♥ 5♠ J♦")]
    public void ANumberDealsTheSameCardsWhateverRanBefore(string gameName, int number, string expected)
    {
        var (first, game) = DealNumber(gameName, number, runSeed: 3);
        Assert.Equal(number, game.DealNumber);
        Assert.True(game.DealChosen);
        Assert.Equal(gameName + " #" + number, game.DealTitle);
        Assert.Equal(expected, first);
        // Run seed 99 instead of 3 must change nothing, which shows that the cards come from the
        // number and not from the run.
        Assert.Equal(first, DealNumber(gameName, number, runSeed: 99).deal);
    }

    [Fact]
    public void ASeededRunDealsItsSeedFirstThenFreshNumbersItCanReproduce()
    {
        List<(int? number, string deal)> Run()
        {
            using var host = new TestHost(31);
            var list = new List<(int?, string)>();
            for (var i = 0; i < 3; i++)
            {
                var game = Open<Klondike>(host, "Klondike");
                Assert.False(game.DealChosen);
                list.Add((game.DealNumber, Deal(host.Board)));
            }
            return list;
        }
        var run = Run();
        Assert.Equal(31, run[0].number);
        Assert.All(run.Skip(1), d => Assert.InRange(d.number!.Value, 1, Rng.HighestFreshNumber));
        Assert.Equal(3, run.Select(d => d.deal).Distinct().Count());
        // The pairs are compared in order, so a second run must repeat the numbers as well as the
        // cards.
        Assert.Equal(run, Run());
        // A fresh number deals its cards again when chosen.
        Assert.Equal(run[2].deal, DealNumber("Klondike", run[2].number!.Value, runSeed: 5).deal);
    }

    [Fact]
    public void WinnableDealsOnlyTriesFreshNumbersButNeverSwapsAChosenDeal()
    {
        using var host = new TestHost(4);
        SettingToggle.Set(Game.WinnableOnlyPrefix + "Klondike", true);
        Rng.ChooseDeal(48213);
        var chosen = Open<Game>(host, "Klondike");
        // The same object is still on the table, so the winnable search did not replace the chosen
        // deal.
        Assert.Same(chosen, host.Game);
        Assert.Equal(48213, chosen.DealNumber);
        Assert.DoesNotContain(host.Lines, l => l.Text.Contains("tries"));

        // The deal kept after the tries shows the number it was dealt from.
        Open<Game>(host, "Klondike");
        Assert.Contains(host.Lines, l => l.Text.Contains("tries"));
        // Read from the host rather than from Open's result, so the check holds for whichever game
        // the search leaves on the table.
        var shown = host.Game!;
        Assert.False(shown.DealChosen);
        Assert.Equal(Deal(host.Board), DealNumber("Klondike", shown.DealNumber!.Value, runSeed: 1).deal);
    }

    [Fact]
    public void TheNumberSurvivesSavingResumingAndRestarting()
    {
        using var host = new TestHost(8);
        Rng.ChooseDeal(48213);
        var game = Open<Klondike>(host, "Klondike");
        MovesTests.TapStock(host);
        game.Save();

        Assert.True(Game.LoadSaved());
        Settle(host);
        var resumed = host.Game!;
        // A new game object means that the number below was read back from the save, not left over
        // in memory.
        Assert.NotSame(game, resumed);
        Assert.Equal(48213, resumed.DealNumber);
        Assert.Equal("Klondike #48213", resumed.DealTitle);

        // A game file carries it too, in its header and in the table's record.
        var file = GameFile.Write(resumed, out _)!;
        var contents = GameFile.Parse(file, out _, out var reason);
        Assert.True(contents != null, reason);
        Assert.Equal(48213, contents!.DealNumber);
        Assert.True(GameFile.Start(contents));
        Settle(host);
        Assert.NotSame(resumed, host.Game);
        Assert.Equal(48213, host.Game!.DealNumber);
        resumed = host.Game;

        // The deal kept inside a resumed game holds only its piles; the restart keeps the running game's number.
        Assert.True(Game.RestartDeal());
        Settle(host);
        Assert.NotSame(resumed, host.Game);
        Assert.Equal(48213, host.Game!.DealNumber);
    }

    [Fact]
    public void AFileOfAnOlderVersionReadsAsNoNumberKnownAndABadMarkIsDamage()
    {
        using var host = new TestHost(9);
        var game = Open<Klondike>(host, "Klondike");
        game.Save();
        var whole = DataFolder.ReadAllBytes(Game.SavedGameFile);
        // The record follows the piles: its length stands four bytes in, and its content runs from
        // at + 8 to the end of the file.
        var at = PilesOnly(whole).Length;
        var length = BitConverter.ToInt32(whole, at + 4);
        Assert.Equal(at + 8 + length, whole.Length);

        // As versions before the number wrote it: the record five bytes shorter.
        var older = whole[..^5];
        // The stored length must shrink with the file, or it would promise five bytes that are no
        // longer there.
        BitConverter.GetBytes(length - 5).CopyTo(older, at + 4);
        DataFolder.WriteAllBytes(Game.SavedGameFile, older);
        Assert.True(Game.LoadSaved());
        Settle(host);
        Assert.Null(host.Game!.DealNumber);
        Assert.Equal("Klondike", host.Game!.DealTitle);

        var marked = (byte[])whole.Clone();
        // The first of the five bytes cut off above. A 7 there makes loading fail, and the save is
        // kept under the ".damaged" name.
        marked[^5] = 7;
        DataFolder.WriteAllBytes(Game.SavedGameFile, marked);
        Assert.False(Game.LoadSaved());
        Assert.True(DataFolder.Exists(Game.SavedGameFile + ".damaged"));
    }
}
