namespace Tablora.Tests.Games;

using System.Text;
using System.Text.Json;
using global::Tablora.Tests.Engine;

/// <summary>Rules every game must keep, whatever the player does. The games are found by themselves: every
/// entry of the controller's game list whose table file exists takes part. The games are split into parts (the
/// nested classes), which run side by side.</summary>
public abstract class ContractTests
{
    [GamePart(0, 13)] public sealed class Part1 : ContractTests;
    [GamePart(1, 13)] public sealed class Part2 : ContractTests;
    [GamePart(2, 13)] public sealed class Part3 : ContractTests;
    [GamePart(3, 13)] public sealed class Part4 : ContractTests;
    [GamePart(4, 13)] public sealed class Part5 : ContractTests;
    [GamePart(5, 13)] public sealed class Part6 : ContractTests;
    [GamePart(6, 13)] public sealed class Part7 : ContractTests;
    [GamePart(7, 13)] public sealed class Part8 : ContractTests;
    [GamePart(8, 13)] public sealed class Part9 : ContractTests;
    [GamePart(9, 13)] public sealed class Part10 : ContractTests;
    [GamePart(10, 13)] public sealed class Part11 : ContractTests;
    [GamePart(11, 13)] public sealed class Part12 : ContractTests;
    [GamePart(12, 13)] public sealed class Part13 : ContractTests;

    private const int Seeds = 30;
    private const int FramesPerSeed = 600;

    /// <summary>The game list's names, in index order.</summary>
    public static IReadOnlyList<string> GameList() => global::Tablora.GameList.Names;

    /// <summary>Every game with a table file, in the game list's order.</summary>
    public static TheoryData<string> Games() => GamesOfPart(0, 1);

    /// <summary>Every <paramref name="parts"/>-th game with a table file, from the <paramref name="part"/>-th on
    /// (0-based): a theory over every game split into parts that xunit runs side by side.</summary>
    public static TheoryData<string> GamesOfPart(int part, int parts)
    {
        var data = new TheoryData<string>();
        var i = 0;
        foreach (var name in GameList())
            if (Template.Exists(name) && i++ % parts == part) data.Add(name);
        return data;
    }

    /// <summary>Random presses, drags, releases, stock taps, tap-to-play, undos, hints, auto-completes and a
    /// save-and-resume: after every frame each card lies in exactly one pile, which lists it.</summary>
    [Theory]
    [GamesOfPart]
    public void RandomPlayNeverLosesOrDuplicatesACard(string gameName) =>
        // Each seed plays on its own table, side by side.
        SideBySide.Run(Enumerable.Range(1, Seeds).ToList(), seed =>
        {
            using var host = new TestHost(seed);
            var game = Table.Open<Game>(host, gameName);
            new RandomPlayer(host, seed, game.NumberOfDecks * 52).Play(FramesPerSeed);
        });

    /// <summary>Undoing every move of a random game gives back exactly the position after the deal, and redoing
    /// them the position before the undos: every
    /// pile's cards and faces, hidden piles, points, stock refills, the streak and pick-up pins (the clock keeps
    /// running; only the seconds moves added go back).</summary>
    [Theory]
    [GamesOfPart]
    public void UndoingEveryMoveReturnsToTheDeal(string gameName)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            using var host = new TestHost(seed, configure: c => c.SetOption("TimedPlay", "", true));
            var game = Table.Open<Game>(host, gameName);
            if (!game.HasUndo) return;
            var dealt = Position(host);
            new RandomPlayer(host, seed, game.NumberOfDecks * 52, undo: false).Play(300);
            // A hint shows its cards on the target pile for a second: let it put them back.
            for (var i = 0; i < 180 && (game.IsHinting || host.Scene.IsBusy); i++) host.Step();
            // The cards a hint put back are laid out (and turned) by their piles in the next frame.
            host.Step();
            var played = Position(host);
            var steps = game.undoList.Count;
            for (var i = 0; i < 2000 && game.undoList.Count > 0; i++)
            {
                host.Controller.UndoMove();
                host.Step();
                host.Settle();
            }
            host.Step();
            Assert.Empty(game.undoList);
            Assert.Equal(dealt, Position(host));

            // Redo replays every undone move exactly.
            for (var i = 0; i < 2000 && game.CanRedo; i++)
            {
                host.Controller.RedoMove();
                host.Step();
                host.Settle();
            }
            host.Step();
            Assert.Equal(steps, game.undoList.Count);
            Assert.True(played == Position(host), "seed " + seed + "\nplayed:\n" + played + "\nredone:\n" + Position(host));
        }
    }

    /// <summary>Saving, resuming and saving again writes the same bytes, the clock since the first move aside (it
    /// runs on while the resumed table is played): a resumed game is the game that was saved, with its counters,
    /// streak, pins, move counter and kept deal; no game turns or deals a card at the resume.</summary>
    [Theory]
    [GamesOfPart]
    public void SaveResumeSaveGivesTheSameBytes(string gameName)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            using var host = new TestHost(seed);
            var game = Table.Open<Game>(host, gameName);
            new RandomPlayer(host, seed, game.NumberOfDecks * 52, undo: false, saves: false).Play(200);
            host.Settle();
            game = host.Game!;
            if (game.CardsAway || game.gameOver) continue;
            game.Save();
            var first = File.ReadAllBytes(Path.Combine(host.DataDir, Game.SavedGameFile));
            Game.LoadSaved();
            host.Step();
            host.Settle();
            var resumed = host.Game!;
            Assert.NotSame(game, resumed);
            Assert.Null(Table.Conservation(host.Board, resumed.NumberOfDecks * 52));
            Assert.Equal(game.MoveCount, resumed.MoveCount);
            resumed.Save();
            var second = File.ReadAllBytes(Path.Combine(host.DataDir, Game.SavedGameFile));
            Assert.Equal(Convert.ToHexString(WithoutClock(first)), Convert.ToHexString(WithoutClock(second)));
        }
    }

    /// <summary>The game saved at the deal (and kept for a restart) is the table the player sees once the cards
    /// have settled: the same cards in every pile, each with the face it shows.</summary>
    [Theory]
    [GamesOfPart]
    public void TheSavedDealIsTheTableAsDealt(string gameName)
    {
        using var host = new TestHost(5);
        var game = Table.Open<Game>(host, gameName);
        var atDeal = File.ReadAllBytes(Path.Combine(host.DataDir, Game.SavedGameFile));
        host.Step(30);
        host.Settle();
        game.Save();
        var settled = File.ReadAllBytes(Path.Combine(host.DataDir, Game.SavedGameFile));
        Assert.Equal(Convert.ToHexString(PileRecords(settled)), Convert.ToHexString(PileRecords(atDeal)));
    }

    /// <summary>The saved bytes up to the record after the piles (the header and every pile record).</summary>
    private static byte[] PileRecords(byte[] saved)
    {
        var at = saved.AsSpan(12).IndexOf(BitConverter.GetBytes(Game.PositionRecordMark));
        Assert.True(at >= 0, "the saved game has no record after its piles");
        return saved[..(12 + at)];
    }

    /// <summary>The saved bytes with the clock of the record after the piles blanked.</summary>
    internal static byte[] WithoutClock(byte[] saved)
    {
        var mark = BitConverter.GetBytes(Game.PositionRecordMark);
        var at = saved.AsSpan(12).IndexOf(mark);
        Assert.True(at >= 0, "the saved game has no record after its piles");
        var copy = (byte[])saved.Clone();
        // mark, length, version, moves, then the clock.
        Array.Clear(copy, 12 + at + 16, 4);
        return copy;
    }

    /// <summary>The table file loads as the game it names and says what the game runs with.</summary>
    [Theory]
    [GamesOfPart]
    public void TheTableFileMatchesTheGame(string gameName)
    {
        using var host = new TestHost(3);
        var template = Template.Load(gameName);
        var game = Table.Open<Game>(host, gameName);
        Assert.Equal(gameName, game.GameName);
        Assert.Equal(GameList().ToList().IndexOf(gameName), game.gameIndex);
        if (template.Number("cameraSize") is { } size) Assert.Equal(size, game.CameraSize);
        Assert.NotNull(host.Board.Deck);
        Assert.Contains(host.Board.AllPiles(), p => p is not Deck);
        Assert.Null(Table.Conservation(host.Board, game.NumberOfDecks * 52));
        Assert.Empty(host.Errors);
    }

    /// <summary>A pinned seed deals the game's known cards, so a change to the shuffle or the deal shows up. The
    /// known deal is the file games/deals/&lt;name&gt;.txt: the top card of every pile in saved-file order ("-" for
    /// an empty pile), then the stock's three top cards.</summary>
    [Theory]
    [GamesOfPart]
    public void APinnedSeedDealsTheKnownCards(string gameName)
    {
        using var host = new TestHost(7);
        Table.Open<Game>(host, gameName);
        var deal = Deal(host.Board);
        var file = Path.Combine(AppContext.BaseDirectory, "games", "deals", gameName + ".txt");
        Assert.True(File.Exists(file), "no known deal for " + gameName + "; with seed 7 it deals: " + deal);
        Assert.Equal(File.ReadAllText(file).Trim(), deal.Trim());
    }

    private static string Deal(Board board)
    {
        var piles = board.AllPiles().Where(p => p is not Deck).Select(p => p.Top?.ShortName ?? "-");
        var stock = board.Deck!.Cards.AsEnumerable().Reverse().Take(3).Select(c => c.ShortName);
        return string.Join(" ", piles) + " | " + string.Join(" ", stock);
    }

    private static string Position(TestHost host)
    {
        var game = host.Game!;
        var text = new StringBuilder();
        foreach (var pile in host.Board.AllPiles())
            text.Append(pile.gameObject.Name).Append(pile.gameObject.ActiveSelf ? "" : " (hidden)").Append(": ").Append(Table.Show(pile)).Append('\n');
        text.Append("points ").Append(game.Points).Append(", reloads ").Append(game.DeckReloads)
            .Append(", streak ").Append(game.ChallengeMultiplier).Append('\n');
        var pinned = host.Scene.FindComponents<Card>(true).Where(c => c.PickUpFilter is { PickUp: false }).Select(c => c.ShortName).Order();
        text.Append("pinned: ").Append(string.Join(" ", pinned));
        return text.ToString();
    }

    private sealed class RandomPlayer
    {
        private readonly TestHost host;
        private readonly Random random;
        private readonly int seed;
        private readonly int cards;
        private readonly List<string> actions = new();
        private int frame;
        private int linesSeen;

        private readonly bool undo;
        private readonly bool saves;

        public RandomPlayer(TestHost host, int seed, int cards, bool undo = true, bool saves = true)
        {
            this.host = host;
            this.seed = seed;
            this.cards = cards;
            this.undo = undo;
            this.saves = saves;
            random = new Random(seed);
        }

        private InputState Input => host.Scene.Input;

        public void Play(int frames)
        {
            // Once the game is over the table belongs to the game-over panel, whose buttons leave it.
            while (frame < frames && host.Game is { gameOver: false })
            {
                switch (random.Next(20))
                {
                    case < 4: Drag(LegalMove() ?? RandomPoint(), RandomTarget()); break;
                    case < 6: Drag(RandomPoint(), RandomPoint()); break;
                    case < 8: Tap(RandomPoint()); break;
                    case < 11:
                        for (var taps = random.Next(1, 10); taps > 0; taps--)
                        {
                            if (host.Board.Deck != null) Tap(Table.On(host.Board.Deck));
                            Idle(random.Next(0, 8));
                        }
                        break;
                    case 11: SecondaryClick(RandomPoint()); break;
                    case 12: DoubleTap(RandomPoint()); break;
                    case 13 when undo: Do("undo", () => host.Controller.UndoMove()); break;
                    case 14: Do("hint", () => host.Controller.ShowHint()); break;
                    case 15 when random.Next(4) == 0: Do("auto-complete", () => host.Controller.AutoComplete()); break;
                    case 16 when saves && undo && random.Next(4) == 0: SaveAndResume(); break;
                    default: Idle(random.Next(1, 12)); break;
                }
                if (host.Game != null && Table.Conservation(host.Board, cards) is { } fault)
                    Assert.Fail("seed " + seed + ", frame " + frame + ": " + fault + "\nafter: " + string.Join(", ", actions.TakeLast(12)));
            }
        }

        private void Frame()
        {
            host.Step();
            frame++;
            var fault = host.Game == null ? "the game is gone" : PilesHoldEachCardOnce();
            // Only the lines logged since the last frame are new.
            string? crash = null;
            if (linesSeen > host.Lines.Count) linesSeen = 0;
            for (; linesSeen < host.Lines.Count; linesSeen++)
                if (host.Lines[linesSeen] is { IsError: true } line && line.Text.Contains("failed", StringComparison.Ordinal))
                    crash ??= line.Text;
            if (fault != null || crash != null)
                Assert.Fail("seed " + seed + ", frame " + frame + ": " + (fault ?? crash) + "\nafter: " + string.Join(", ", actions.TakeLast(12)));
        }

        private readonly HashSet<Card> inPiles = new();

        /// <summary>The check after every frame: no card lies in two piles or names another pile, and the piles
        /// hold the game's cards. Together with <see cref="Table.Conservation"/> after every action (no card
        /// outside the piles, none made or lost) every card lies in exactly one pile.</summary>
        private string? PilesHoldEachCardOnce()
        {
            inPiles.Clear();
            foreach (var pile in host.Board.AllPiles())
                foreach (var c in pile.Cards)
                {
                    if (!inPiles.Add(c)) return c.ShortName + " lies in two piles, one of them " + pile.name;
                    if (c.CurrentPile != pile) return c.ShortName + " lies in " + pile.name + " but names " + c.CurrentPile?.name;
                }
            return inPiles.Count == cards ? null : "the piles hold " + inPiles.Count + " cards";
        }

        private void Idle(int frames)
        {
            actions.Add("idle " + frames);
            for (var i = 0; i < frames; i++) Frame();
        }

        private void Do(string what, Action action)
        {
            actions.Add(what);
            action();
            Frame();
        }

        private (float x, float y)? pendingTarget;

        /// <summary>Where a move the search finds starts; its target is taken by the next <see cref="RandomTarget"/>.</summary>
        private (float x, float y)? LegalMove()
        {
            if (host.Game?.SearchMove(true) is not { } move) return null;
            pendingTarget = move.Target.Top is { } top ? Table.On(top) : Table.On(move.Target);
            return Table.On(move.Card);
        }

        private (float x, float y) RandomTarget()
        {
            var target = pendingTarget ?? RandomPoint();
            pendingTarget = null;
            return target;
        }

        /// <summary>Mostly the visible part of a card, sometimes a pile's spot, sometimes anywhere on the table.</summary>
        private (float x, float y) RandomPoint()
        {
            var roll = random.Next(10);
            if (roll < 6)
            {
                var all = host.Scene.FindComponents<Card>();
                if (all.Count > 0) return Jitter(Table.On(all[random.Next(all.Count)]), 0.3f);
            }
            if (roll < 8)
            {
                var piles = Table.Piles(host.Board).ToList();
                var pile = piles[random.Next(piles.Count)];
                return Jitter(pile.Top is { } top ? Table.On(top) : Table.On(pile), 0.4f);
            }
            // Anywhere on the felt between the table bar and the footer: a table with a closer camera must not
            // have its random taps land on the bar's Pause button.
            var size = host.Scene.Camera.Size;
            var sx = MathF.Min(1, (size * 4 / 3 - 0.2f) / 9);
            var sy = MathF.Min(1, size * 0.86f / 6);
            return ((float)(random.NextDouble() * 18 - 9) * sx, (float)(random.NextDouble() * 12 - 6) * sy);
        }

        private (float x, float y) Jitter((float x, float y) p, float amount) =>
            (p.x + (float)(random.NextDouble() * 2 - 1) * amount, p.y + (float)(random.NextDouble() * 2 - 1) * amount);

        private void PointAt((float x, float y) p) => Input.PointerPosition = host.ToScreen(p.x, p.y);

        private void Tap((float x, float y) p)
        {
            actions.Add($"tap ({p.x:0.0}, {p.y:0.0})");
            PointAt(p);
            Input.PrimaryDown = Input.PrimaryHeld = true;
            Frame();
            Input.PrimaryUp = true;
            Input.PrimaryHeld = false;
            Frame();
        }

        private void SecondaryClick((float x, float y) p)
        {
            actions.Add($"secondary ({p.x:0.0}, {p.y:0.0})");
            PointAt(p);
            Input.SecondaryDown = Input.SecondaryHeld = true;
            Frame();
            Input.SecondaryUp = true;
            Input.SecondaryHeld = false;
            Frame();
        }

        private void DoubleTap((float x, float y) p)
        {
            actions.Add($"double tap ({p.x:0.0}, {p.y:0.0})");
            Tap(p);
            PointAt(p);
            Input.PrimaryDown = Input.PrimaryHeld = true;
            Frame();
            Input.PrimaryUp = true;
            Input.PrimaryHeld = false;
            Input.Touches.Add(new Touch(Input.PointerPosition, 2));
            Frame();
        }

        /// <summary>Press, travel in a few frames (undos and hints may arrive meanwhile), release.</summary>
        private void Drag((float x, float y) from, (float x, float y) to)
        {
            actions.Add($"drag ({from.x:0.0}, {from.y:0.0}) to ({to.x:0.0}, {to.y:0.0})");
            PointAt(from);
            Input.PrimaryDown = Input.PrimaryHeld = true;
            Frame();
            var steps = random.Next(1, 8);
            for (var i = 1; i <= steps; i++)
            {
                PointAt((from.x + (to.x - from.x) * i / steps, from.y + (to.y - from.y) * i / steps));
                if (undo && random.Next(12) == 0) host.Controller.UndoMove();
                if (random.Next(12) == 0) host.Controller.ShowHint();
                Frame();
            }
            Input.PrimaryUp = true;
            Input.PrimaryHeld = false;
            Frame();
        }

        private void SaveAndResume()
        {
            var game = host.Game!;
            if (game.CardsAway || game.gameOver) return;
            actions.Add("save and resume");
            game.Save();
            Game.LoadSaved();
            Frame();
        }
    }
}
