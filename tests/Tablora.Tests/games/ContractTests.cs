namespace Tablora.Tests.Games;

using global::Tablora.Tests.Engine;

/// <summary>Rules every game must keep, whatever the player does.</summary>
public class ContractTests
{
    private const int Seeds = 30;
    private const int FramesPerSeed = 600;

    /// <summary>Random presses, drags, releases, stock taps, tap-to-play, undos, hints, auto-completes and a
    /// save-and-resume: after every frame each card lies in exactly one pile, which lists it.</summary>
    [Theory]
    [InlineData("Klondike")]
    [InlineData("Spider")]
    [InlineData("Super Spider")]
    public void RandomPlayNeverLosesOrDuplicatesACard(string gameName)
    {
        for (var seed = 1; seed <= Seeds; seed++)
        {
            using var host = new TestHost(seed);
            var game = Table.Open<Game>(host, gameName);
            new RandomPlayer(host, seed, game.NumberOfDecks * 52).Play(FramesPerSeed);
        }
    }

    private sealed class RandomPlayer
    {
        private readonly TestHost host;
        private readonly Random random;
        private readonly int seed;
        private readonly int cards;
        private readonly List<string> actions = new();
        private int frame;

        public RandomPlayer(TestHost host, int seed, int cards)
        {
            this.host = host;
            this.seed = seed;
            this.cards = cards;
            random = new Random(seed);
        }

        private InputState Input => host.Scene.Input;

        public void Play(int frames)
        {
            while (frame < frames)
            {
                switch (random.Next(20))
                {
                    case < 4: Drag(LegalMove() ?? RandomPoint(), RandomTarget()); break;
                    case < 6: Drag(RandomPoint(), RandomPoint()); break;
                    case < 8: Tap(RandomPoint()); break;
                    case < 11:
                        for (var taps = random.Next(1, 10); taps > 0; taps--)
                        {
                            Tap(Table.On(host.Board.Deck!));
                            Idle(random.Next(0, 8));
                        }
                        break;
                    case 11: SecondaryClick(RandomPoint()); break;
                    case 12: DoubleTap(RandomPoint()); break;
                    case 13: Do("undo", () => host.Controller.UndoMove()); break;
                    case 14: Do("hint", () => host.Controller.ShowHint()); break;
                    case 15 when random.Next(4) == 0: Do("auto-complete", () => host.Controller.AutoComplete()); break;
                    case 16 when random.Next(4) == 0: SaveAndResume(); break;
                    default: Idle(random.Next(1, 12)); break;
                }
            }
        }

        private void Frame()
        {
            host.Step();
            frame++;
            var fault = host.Game == null ? "the game is gone" : Table.Conservation(host.Board, cards);
            var crash = host.Errors.FirstOrDefault(e => e.Contains("failed", StringComparison.Ordinal));
            if (fault != null || crash != null)
                Assert.Fail("seed " + seed + ", frame " + frame + ": " + (fault ?? crash) + "\nafter: " + string.Join(", ", actions.TakeLast(12)));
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
            return ((float)(random.NextDouble() * 18 - 9), (float)(random.NextDouble() * 12 - 6));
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
                if (random.Next(12) == 0) host.Controller.UndoMove();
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
