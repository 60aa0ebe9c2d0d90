using System.Runtime.InteropServices;

namespace Tablora.Tests.Engine;

using static Table;

/// <summary>Saved games that a damaged disk or a copied folder can produce: each is set aside whole and the
/// player sees the main menu with a notice, or it is read whole; never a lost or doubled card, never an
/// empty window, never a hang.</summary>
public class SaveDamageTests
{
    private const string SetAside = "The saved game could not be read and was set aside";

    /// <summary>A Klondike file: the header, then one record per pile (seven tableau piles, four foundations,
    /// the waste), each entry (suit, value, face up).</summary>
    internal static byte[] Klondike(params (FaceSuit suit, int value, bool up)[][] piles)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        w.Write(12);
        w.Write(5);
        w.Write(0);
        for (var i = 0; i < 12; i++)
        {
            var pile = i < piles.Length ? piles[i] : [];
            w.Write(pile.Length);
            foreach (var (suit, value, up) in pile)
            {
                w.Write((int)suit);
                w.Write(value);
                w.Write(up);
            }
        }
        return memory.ToArray();
    }

    private static (FaceSuit, int, bool)[] Up(FaceSuit suit, params int[] values) => values.Select(v => (suit, v, true)).ToArray();

    private static (FaceSuit, int, bool)[][] Foundations(params (FaceSuit, int, bool)[][] foundations) =>
        Enumerable.Repeat(Array.Empty<(FaceSuit, int, bool)>(), 7).Concat(foundations).ToArray();

    internal static string MenuNotice()
    {
        var top = global::Tablora.Tablora.CurrentState;
        Assert.NotNull(top);
        Assert.Equal("MainMenu(Clone)", top!.Name);
        var notice = top.FindChild("Notice")!;
        return notice.ActiveSelf ? notice.FindChild("Text")!.GetComponent<Label>()!.Text : "";
    }

    private static byte[] Good(TestHost host)
    {
        Open<Klondike>(host, "Klondike");
        var good = DataFolder.ReadAllBytes(Game.SavedGameFile);
        Game.Destroy();
        host.Step();
        return good;
    }

    // Byte offsets in a new Klondike deal: index 0, points 4, reloads 8, Table0's count 12 and its card 16–24,
    // Table1's count 25 and its cards 29–37 and 38–46.
    public static TheoryData<string> Damages => new()
    {
        "empty", "two bytes", "ends in the reloads", "ends inside a pile", "ends before the waste count",
        "game index past the list", "negative game index", "game without a table",
        "card named twice", "huge card count", "negative card count", "count past the file",
        "unknown suit", "value 99", "face byte 2", "every entry impossible", "foundation of mixed suits",
        "foundation not from the Ace", "too large", "score past any game's", "negative stock passes",
        "stock passes past the limit", "a record more than the table has",
    };

    /// <summary>The first game of the list that has no table yet (once every game has one, an index past the list).</summary>
    private static int GameWithoutTable()
    {
        var games = global::Tablora.Tests.Games.ContractTests.GameList();
        for (var i = 0; i < games.Count; i++)
            if (!Template.Exists(games[i])) return i;
        return games.Count;
    }

    private static byte[] Damage(byte[] good, string damage)
    {
        var b = (byte[])good.Clone();
        void Int(int offset, int value) => BitConverter.GetBytes(value).CopyTo(b, offset);
        switch (damage)
        {
            case "empty": return [];
            case "two bytes": return b[..2];
            case "ends in the reloads": return b[..10];
            case "ends inside a pile": return b[..100];
            case "ends before the waste count": return b[..^4];
            case "game index past the list": Int(0, 99); break;
            case "negative game index": Int(0, -1); break;
            case "game without a table": Int(0, GameWithoutTable()); break;
            case "card named twice": Array.Copy(good, 16, b, 38, 9); break;
            case "huge card count": Int(25, 1_000_000); break;
            case "negative card count": Int(25, -3); break;
            case "count past the file": Int(12, int.MaxValue); break;
            case "unknown suit": Int(29, 7); break;
            case "value 99": Int(33, 99); break;
            case "face byte 2": b[24] = 2; break;
            case "every entry impossible":
                for (var at = 16; at < 25; at += 9) Int(at, 9);
                break;
            case "foundation of mixed suits": return Klondike(Foundations([(C, 1, true), (H, 2, true)]));
            case "foundation not from the Ace": return Klondike(Foundations(Up(S, 2, 3)));
            case "too large": return b.Concat(new byte[Game.MaxSavedGameBytes]).ToArray();
            case "score past any game's": Int(4, int.MaxValue); break;
            case "negative stock passes": Int(8, -5); break;
            // Klondike's passes are unlimited, which the game counts up to 999 (and one refused tap past it).
            case "stock passes past the limit": Int(8, Game.UnlimitedReloads + 2); break;
            // Twelve piles and the stock order: one empty pile record more, before the position record, is
            // another game's table.
            case "a record more than the table has":
                var rest = Game.SavedImage.Parse(good, out _)!.RestAt is var r and >= 0 ? r : good.Length;
                return [.. good[..rest], 0, 0, 0, 0, .. good[rest..]];
        }
        return b;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedSavedGameIsSetAsideWholeAndTheMenuSaysSo(string damage)
    {
        using var host = new TestHost(33);
        var bytes = Damage(Good(host), damage);
        DataFolder.WriteAllBytes(Game.SavedGameFile, bytes);
        host.Lines.Clear();

        host.Controller.LoadSavedGame();
        host.Step(3);

        Assert.Null(host.Game);
        Assert.Equal(SetAside, MenuNotice());
        Assert.False(Game.HasSaved);
        Assert.Equal(bytes, File.ReadAllBytes(DataFolder.PathOf(Game.SavedGameFile) + ".damaged"));
        Assert.Contains(host.Errors, e => e.StartsWith("Saved game " + Game.SavedGameFile + " is damaged: ", StringComparison.Ordinal));
        Assert.Empty(Scene.Active.FindComponents<Card>(true));
        if (damage is "game index past the list" or "negative game index" or "game without a table")
            Assert.True(host.Logged("Game list does not contain as many games"));
        // The notice is told once: the menu shown again is clear.
        host.Controller.ShowMainMenu();
        Assert.Equal("", MenuNotice());
    }

    [Fact]
    public void FoundationsInOrderAndRecordsAfterTheKnownOnesRead()
    {
        using var host = new TestHost(34);
        Good(host);
        var file = Klondike(Foundations(Up(C, 1, 2, 3), [], Up(H, 1)));
        // A later version appends records (free cells, the stock) after the known ones.
        var longer = file.Concat(BitConverter.GetBytes(1)).Concat(BitConverter.GetBytes((int)S)).Concat(BitConverter.GetBytes(13)).Append((byte)1).ToArray();
        foreach (var bytes in new[] { file, longer })
        {
            DataFolder.WriteAllBytes(Game.SavedGameFile, bytes);
            host.Controller.LoadSavedGame();
            Settle(host);

            Assert.NotNull(host.Game);
            Assert.Equal(5, host.Game!.Points);
            Assert.Equal(new[] { "A♣", "2♣", "3♣" }, host.Board.Foundation[0].Cards.Select(c => c.ShortName));
            Assert.Equal(new[] { "A♥" }, host.Board.Foundation[2].Cards.Select(c => c.ShortName));
            Assert.Equal(48, host.Board.Deck!.Count);
            Assert.Null(Conservation(host.Board));
            Assert.False(DataFolder.Exists(Game.SavedGameFile + ".damaged"));
        }
    }

    /// <summary>Another game's file under this game's index (Monte Carlo's 25 piles named as Golf's) is not
    /// laid out as seven piles and a rest: the header values and the record count must fit the named game.</summary>
    [Theory]
    [InlineData("Monte Carlo", "Golf")]
    [InlineData("Three Shuffles and Draw", "Three Shuffles and Draw")]
    public void AHeaderTheNamedGameCannotReachIsDamaged(string writtenBy, string namedAs)
    {
        using var host = new TestHost(38);
        host.Controller.LoadSavedGame(host.Controller.GameIndexOf(writtenBy));
        Settle(host);
        host.Game!.Save();
        var bytes = DataFolder.ReadAllBytes(Game.SavedGameFile);
        BitConverter.GetBytes(host.Controller.GameIndexOf(namedAs)).CopyTo(bytes, 0);
        if (writtenBy == namedAs) BitConverter.GetBytes(-5).CopyTo(bytes, 8);
        Game.Destroy();
        host.Step();
        DataFolder.WriteAllBytes(Game.SavedGameFile, bytes);

        host.Controller.LoadSavedGame();
        host.Step(2);

        Assert.Null(host.Game);
        Assert.Equal(SetAside, MenuNotice());
        Assert.Contains(host.Errors, e => e.Contains(writtenBy == namedAs ? "stock passes -5 are outside 0 … 3" : "pile records where Golf has", StringComparison.Ordinal));
    }

    /// <summary>A score at the top of the range stays there when a card scores: it never wraps to the other sign.</summary>
    [Fact]
    public void AScoreAtTheTopOfTheRangeStaysThere()
    {
        using var host = new TestHost(39);
        var game = Open<Klondike>(host, "Klondike");
        game.Points = int.MaxValue - 1;
        game.AddScore(10);
        Assert.Equal(int.MaxValue, game.Points);
        game.Points = int.MinValue + 1;
        game.AddScore(-52);
        Assert.Equal(int.MinValue, game.Points);
    }

    /// <summary>A kept deal the player may not read, then a data folder that takes no writes: the pause screen
    /// opens whole (the table saved as far as it can be, the score line shown), Restart is not offered, Ctrl+R
    /// logs nothing more, a new game deals fully, and each file is told once.</summary>
    [Fact]
    public void AnUnreadableKeptDealAndAReadOnlyFolderAreToldOnceAndPlayGoesOn()
    {
        using var host = new TestHost(40, showMenu: true);
        var game = Open<Klondike>(host, "Klondike");
        MovesTests.TapStock(host);
        Assert.True(DataFolder.Exists(Game.DealFile));
        var deal = DataFolder.ReadAllBytes(Game.DealFile);
        DataFolder.Fault = (file, writing) => !writing && file == Game.DealFile ? new UnauthorizedAccessException("Access to the path is denied.") : null;

        for (var i = 0; i < 3; i++)
        {
            host.Key(Key.R, ctrl: true);
            host.Step(2);
            Assert.Same(game, host.Game);
            Assert.Same(game.gameObject, global::Tablora.Tablora.CurrentState);
        }
        if (DataFolder.Exists(Game.SavedGameFile)) DataFolder.Delete(Game.SavedGameFile);
        host.Controller.ShowPauseGame();
        host.Step(2);
        Assert.Equal("PauseMenu", App.MenuDriver.TopName);
        Assert.Matches("^Klondike #[0-9]+  ·  Score", App.MenuDriver.Label(App.MenuDriver.Top, "GameText").Text);
        Assert.False(App.MenuDriver.Button(App.MenuDriver.Top, "RestartDeal").Interactable);
        Assert.True(Game.HasSaved);
        host.Controller.UnPause();
        host.Step(2);
        Assert.Single(host.Errors, e => e.Contains(Game.DealFile, StringComparison.Ordinal));
        Assert.Equal(deal, File.ReadAllBytes(DataFolder.PathOf(Game.DealFile)));

        // Now nothing can be written or removed: a new game still deals every card.
        DataFolder.Fault = (file, writing) => writing ? new UnauthorizedAccessException("Access to the path is denied.") : null;
        host.Controller.ShowPauseGame();
        host.Step(2);
        App.MenuDriver.Click(host, App.MenuDriver.Button(App.MenuDriver.Top, "NewGame"));
        App.MenuDriver.Click(host, App.MenuDriver.Button(App.MenuDriver.Top, "Abandon"));
        App.MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != game);
        Settle(host);
        Assert.Equal(52, host.Board.AllPiles().Sum(p => p.Count));
        MovesTests.TapStock(host);
        host.Game!.Save();

        host.Controller.ShowMainMenu();
        var notice = MenuNotice().Split('\n');
        Assert.Contains("Deal.game cannot be read (permission denied): it is not stored this time", notice);
        Assert.Contains("Tablora.game cannot be written (permission denied): it is not stored this time", notice);
        Assert.Equal(notice.Length, notice.Distinct().Count());
        Assert.Equal(1, host.Errors.Count(e => e.StartsWith("Could not write " + Game.SavedGameFile + " ", StringComparison.Ordinal)));
    }

    /// <summary>A results file that cannot be read at the end of a won game: the win is counted once and the
    /// file is set aside whole.</summary>
    [Fact]
    public void AWinIsCountedOnceWhenTheResultsAreDamaged()
    {
        using var host = new TestHost(41);
        host.Controller.Records = new InGameRecords();
        var game = Open<Klondike>(host, "Klondike");
        var bytes = new byte[] { (byte)'K', (byte)'S', (byte)'R', (byte)'1', 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF };
        DataFolder.WriteAllBytes(GameResults.StoreFile, bytes);
        GameResults.Forget();
        var won = StatsManager.LoadStat("Klondike", "GamesWon");

        game.HasWon = true;
        game.gameOver = true;
        host.Step(10);

        Assert.Equal(won + 1, StatsManager.LoadStat("Klondike", "GamesWon"));
        Assert.Equal(bytes, File.ReadAllBytes(DataFolder.PathOf(GameResults.StoreFile) + ".damaged"));
        Assert.Equal(1, GameResults.Summarise("Klondike").Won);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, int mode);

    public static TheoryData<string> OddFiles => new() { "named pipe", "link to /dev/zero", "folder", "link in a circle" };

    /// <summary>Nothing that is not a regular file is opened (a pipe would block for ever, /dev/zero fill the
    /// memory) or moved: it is left where it is and the menu tells the player.</summary>
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void OddThingsInThePlaceOfTheSavedGameAreNotReadNorMoved(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new TestHost(35);
        var path = DataFolder.PathOf(Game.SavedGameFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "named pipe": Assert.Equal(0, MakeFifo(System.Text.Encoding.UTF8.GetBytes(path + "\0"), 0x1B6)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link in a circle": File.CreateSymbolicLink(path, path); break;
        }

        host.Controller.LoadSavedGame();
        host.Step(2);

        Assert.Null(host.Game);
        Assert.Equal(kind == "folder" ? "There is no saved game to continue" : "The saved game could not be read", MenuNotice());
        Assert.Equal(kind == "folder" ? FileKind.Folder : FileKind.Other, DataFolder.KindOf(Game.SavedGameFile, out _));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged*"));
        // The menu does not offer it again.
        Assert.False(Game.HasSaved);
    }

    [Fact]
    public void ADamagedKeptDealBringsTheMenuOnlyAfterItWasRead()
    {
        using var host = new TestHost(36);
        host.Controller.SetOption("DuplicatePlay", "", true);
        var game = Open<Klondike>(host, "Klondike");
        var bytes = DataFolder.ReadAllBytes(Game.DuplicatePlayFile)[..7];
        DataFolder.WriteAllBytes(Game.DuplicatePlayFile, bytes);
        game.gameOver = true;
        host.Step(2);

        host.Controller.LoadDuplicatePlay();
        host.Step(2);

        Assert.Null(host.Game);
        Assert.Equal("The kept deal could not be read and was set aside", MenuNotice());
        Assert.Equal(bytes, File.ReadAllBytes(DataFolder.PathOf(Game.DuplicatePlayFile) + ".damaged"));
    }

    /// <summary>Seeded mutations of a real file (bit flips, cuts at every field boundary, each card count
    /// raised to the maximum): each either reads with every card in one pile, or is set aside with its exact
    /// bytes and the menu shows; nothing escapes and no case allocates much.</summary>
    [Fact]
    public void GeneratedMutationsNeverThrowLoseACardOrTheBytes()
    {
        using var host = new TestHost(37);
        Open<Klondike>(host, "Klondike");
        for (var i = 0; i < 4; i++) MovesTests.TapStock(host);
        host.Game!.Save();
        var good = DataFolder.ReadAllBytes(Game.SavedGameFile);
        Game.Destroy();
        host.Step();

        var cases = new List<byte[]>();
        var random = new Random(8);
        for (var i = 0; i < 200; i++)
        {
            var b = (byte[])good.Clone();
            var flips = 1 + random.Next(3);
            for (var f = 0; f < flips; f++) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(b);
        }
        var boundaries = new List<int> { 0, 4, 8 };
        var counts = new List<int>();
        for (var at = 12; at < good.Length;)
        {
            boundaries.Add(at);
            counts.Add(at);
            var n = BitConverter.ToInt32(good, at);
            at += 4;
            for (var e = 0; e < n; e++, at += 9) boundaries.AddRange([at, at + 4, at + 8]);
        }
        cases.AddRange(boundaries.Where(at => at < good.Length).Select(at => good[..at]));
        foreach (var at in counts)
        {
            var b = (byte[])good.Clone();
            BitConverter.GetBytes(int.MaxValue).CopyTo(b, at);
            cases.Add(b);
        }
        Assert.True(cases.Count > 250);

        var path = DataFolder.PathOf(Game.SavedGameFile);
        var read = 0;
        foreach (var bytes in cases)
        {
            DataFolder.WriteAllBytes(Game.SavedGameFile, bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            host.Controller.LoadSavedGame();
            host.Step();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 16 * 1024 * 1024);
            if (host.Game != null)
            {
                Assert.Null(Conservation(host.Board));
                Assert.Equal(bytes, File.ReadAllBytes(path));
                if (host.Game is Klondike) Assert.DoesNotContain(host.Board.Foundation.SelectMany(f => f.Cards.Zip(f.Cards.Skip(1))), p => p.First.Suit != p.Second.Suit || p.Second.Value != p.First.Value + 1);
                Game.Destroy();
                host.Step();
                read++;
            }
            else
            {
                Assert.Equal(SetAside, MenuNotice());
                Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged"));
                File.Delete(path + ".damaged");
            }
        }
        // Flips of the score, the refills or a face flag leave a sound file; most others do not.
        Assert.InRange(read, 1, cases.Count / 2);
    }
}
