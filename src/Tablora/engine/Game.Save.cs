namespace Tablora;

// The saved-game file: little-endian records of the game index, score, stock refills and the cards of
// the tableau, the foundations and the waste (the stock is not stored; it keeps whatever no record names).
public partial class Game
{
    public const string SavedGameFile = "data/saves/Tablora.game";
    public const string DuplicatePlayFile = "data/saves/DuplicatePlay.game";
    /// <summary>The table right after the current game's deal, for "Restart This Deal".</summary>
    public const string DealFile = "data/saves/Deal.game";

    /// <summary>The running game can go back to its deal: the kept deal is this game's, and no tour runs.</summary>
    public static bool CanRestartDeal(Game game)
    {
        if (Tablora.InstanceQuiet?.Tours is { IsRunning: true } || !game.HasUndo || DataFolder.IsLeftAlone(DealFile)) return false;
        // A resumed game carries its deal (it may have been closed before its first move).
        if (game.HasSavedGame && game.pendingDeal != null) return true;
        if (DataFolder.KindOf(DealFile, out var size) != FileKind.Regular || size < 4) return false;
        try
        {
            var head = DataFolder.ReadAllBytes(DealFile, MaxSavedGameBytes);
            return head.Length >= 4 && BitConverter.ToInt32(head, 0) == game.gameIndex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Deals the kept deal again: the same cards and stock, the score and clock of the deal, counted
    /// as a new played game. False (the game left as it is) when the kept deal cannot be read.</summary>
    public static bool RestartDeal()
    {
        Log.Info("Restarting the deal");
        CurrentQuiet?.WriteKeptDeal();
        // A game opened from a file keeps the rules it was saved with when it goes back to its deal.
        var rules = CurrentQuiet?.RulesFromFile;
        var number = CurrentQuiet?.DealNumber;
        if (!LoadFrom(DealFile, rules)) return false;
        if (CurrentQuiet is { } game)
        {
            game.ReplayOfDeal = true;
            // The deal kept inside a resumed game holds its piles only: the number is the running game's.
            game.DealNumber ??= number;
        }
        return true;
    }

    /// <summary>The foundations are built by their filters alone, so a saved game's foundation records are checked
    /// against them; false in games whose deal lays cards on the foundations (Scorpion's columns).</summary>
    public bool FoundationsBuildByRules = true;

    /// <summary>True when the saved game is a regular file (a pipe or a device in its place is never offered).</summary>
    public static bool HasSaved => DataFolder.KindOf(SavedGameFile, out _) == FileKind.Regular && !DataFolder.IsLeftAlone(SavedGameFile);

    public static bool HasDuplicatePlay => DataFolder.KindOf(DuplicatePlayFile, out _) == FileKind.Regular && !DataFolder.IsLeftAlone(DuplicatePlayFile);

    /// <summary>True while cards are away from their piles for a hint or a drag, when the table must not be saved.</summary>
    public bool CardsAway => IsHinting || HeldCards.Count > 0;

    /// <summary>Writes the running game to the saved-game file.</summary>
    public void Save()
    {
        if (gameOver)
        {
            Log.Info("Not saving: the game is over");
            return;
        }
        WriteTo(SavedGameFile);
    }

    public void SaveDuplicatePlay()
    {
        Log.Info("Saving Duplicate Play game");
        WriteTo(DuplicatePlayFile);
    }

    private void WriteTo(string file)
    {
        try
        {
            lastWritten = SavedImageBytes();
            DataFolder.WriteAllBytes(file, lastWritten);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the game to " + file + ": " + e.Message);
        }
    }

    /// <summary>The running game as the saved-game file holds it: its index, then <see cref="Stream(BinaryWriter)"/>.
    /// The saved game, the kept deals and game files all take their bytes from here.</summary>
    internal byte[] SavedImageBytes()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(gameIndex);
            Stream(writer);
        }
        return memory.ToArray();
    }

    // The bytes of the last saved table, and the deal kept in memory until the first move writes it.
    private byte[]? lastWritten;
    private byte[]? pendingDeal;

    /// <summary>Right after a deal (or a replay of one): the table just saved is this game's deal. The kept deal
    /// of an earlier game goes now; this one is written at the first move, so a deal costs one write.</summary>
    private void KeepDeal()
    {
        pendingDeal = lastWritten;
        dealImage = lastWritten == null ? null : PilesOnly(lastWritten);
        DataFolder.Delete(DealFile);
    }

    /// <summary>The saved image up to its pile records (the deal kept inside a saved game keeps no deal of its own).</summary>
    private static byte[] PilesOnly(byte[] image)
    {
        var parsed = SavedImage.Parse(image, out _);
        return parsed is { RestAt: >= 0 } ? image[..parsed.RestAt] : image;
    }

    /// <summary>A resumed game that carries its deal makes it the kept deal again (written with the first move),
    /// so that a game closed before its first move can still be restarted.</summary>
    private void KeepResumedDeal()
    {
        if (dealImage == null || ReplayOfDeal) return;
        if (DataFolder.KindOf(DealFile, out _) == FileKind.Regular)
        {
            try
            {
                if (DataFolder.ReadAllBytes(DealFile, MaxSavedGameBytes).AsSpan().SequenceEqual(dealImage)) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        pendingDeal = dealImage;
    }

    /// <summary>The first move: the kept deal is written for "Restart This Deal".</summary>
    private void WriteKeptDeal()
    {
        if (pendingDeal == null) return;
        DataFolder.TryWriteAllBytes(DealFile, pendingDeal);
        pendingDeal = null;
    }

    public void Stream(BinaryWriter writer)
    {
        Log.Info("Writing Game");
        writer.Write(Points);
        writer.Write(DeckReloads);
        var board = global::Tablora.Board.CurrentQuiet ?? gameObject.GetComponent<Board>();
        board?.Stream(writer);
        if (board != null) WriteRestOfPosition(writer, board);
    }

    public void Stream(BinaryReader reader)
    {
        Log.Info("Reading Game");
        HasSavedGame = true;
        Points = ReadInt32(reader);
        DeckReloads = ReadInt32(reader);
        var board = global::Tablora.Board.CurrentQuiet ?? gameObject.GetComponent<Board>();
        board?.Stream(reader);
        // A file without the record after the piles knows no deal number.
        DealNumber = null;
        DealChosen = false;
        if (board != null && reader.BaseStream.Length - reader.BaseStream.Position >= 8) ReadRestOfPosition(reader, board);
    }

    /// <summary>Marks the record after the pile records that holds the rest of the position. Negative, so it
    /// can never be read as a pile's card count.</summary>
    internal const int PositionRecordMark = -0x4B565001;

    /// <summary>The deal this game started from (a saved image), for "Restart This Deal".</summary>
    private byte[]? dealImage;

    // Read from the saved game, set on the table once the game has started (after the variant's own start).
    private SavedRest? pendingRest;

    private sealed class SavedRest
    {
        public int Moves, Streak;
        public float Clock, TimeAdded;
        public int[] Counters = Array.Empty<int>();
        public bool[] Pins = Array.Empty<bool>();
    }

    /// <summary>The record after the stock's: moves made, the clock since the first move, the challenge streak,
    /// the seconds the moves added, the variant's counters, each card's pin (in pile-record order) and the deal
    /// the game started from.</summary>
    private void WriteRestOfPosition(BinaryWriter writer, Board board)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(1);
            w.Write(MoveCount);
            w.Write(FirstMoveClock < 0 ? -1f : gameClock - FirstMoveClock);
            w.Write(ChallengeMultiplier);
            w.Write(timeAddedTotal);
            var counters = CounterCount;
            w.Write(counters);
            for (var i = 0; i < counters; i++) w.Write(GetCounter(i));
            var cards = board.AllPiles().SelectMany(p => p.Cards).ToList();
            w.Write(cards.Count);
            foreach (var c in cards) w.Write(c.PickUpFilter is { PickUp: false });
            var deal = dealImage ?? pendingDeal;
            w.Write(deal?.Length ?? 0);
            if (deal != null) w.Write(deal);
            // Appended later: whether the deal's number is known (one byte, 0 or 1) and the number (int32, 0
            // when not known). Older files end before it.
            w.Write((byte)(DealNumber.HasValue ? 1 : 0));
            w.Write(DealNumber ?? 0);
        }
        writer.Write(PositionRecordMark);
        writer.Write((int)memory.Length);
        writer.Write(memory.GetBuffer(), 0, (int)memory.Length);
    }

    private void ReadRestOfPosition(BinaryReader reader, Board board)
    {
        if (ReadInt32(reader) != PositionRecordMark) throw new IOException("unknown record after the piles");
        var length = ReadInt32(reader);
        if (length < 0 || length > reader.BaseStream.Length - reader.BaseStream.Position) throw new IOException("the position record is cut short");
        using var r = new BinaryReader(new MemoryStream(reader.ReadBytes(length), false));
        var version = ReadInt32(r);
        if (version != 1) throw new IOException("position record version " + version + " is not known");
        var rest = new SavedRest { Moves = ReadInt32(r), Clock = r.ReadSingle(), Streak = ReadInt32(r), TimeAdded = r.ReadSingle() };
        if (rest.Moves < 0 || rest.Streak < 0 || !float.IsFinite(rest.Clock) || !float.IsFinite(rest.TimeAdded) || rest.Clock > 1e7f)
            throw new IOException("the position record holds impossible numbers");
        var counters = ReadInt32(r);
        if (counters < 0 || counters > 4096) throw new IOException("the position record names " + counters + " counters");
        rest.Counters = new int[counters];
        for (var i = 0; i < counters; i++) rest.Counters[i] = ReadInt32(r);
        var pins = ReadInt32(r);
        if (pins < 0 || pins > 52 * 8) throw new IOException("the position record names " + pins + " pins");
        rest.Pins = new bool[pins];
        for (var i = 0; i < pins; i++) rest.Pins[i] = r.ReadByte() != 0;
        var deal = ReadInt32(r);
        if (deal < 0 || deal > MaxSavedGameBytes) throw new IOException("the kept deal in the position record is " + deal + " bytes");
        if (deal > 0)
        {
            var bytes = r.ReadBytes(deal);
            if (bytes.Length < deal) throw new IOException("the kept deal in the position record is cut short");
            dealImage = bytes;
        }
        DealNumber = null;
        if (r.BaseStream.Length - r.BaseStream.Position >= 5)
        {
            var known = r.ReadByte();
            var number = ReadInt32(r);
            if (known > 1) throw new IOException("the deal number's mark in the position record is " + known);
            if (known == 1) DealNumber = number;
        }
        pendingRest = rest;
    }

    /// <summary>A resumed game continues as it was left: its move counter, clock, streak, counters and pins.</summary>
    private void RestoreRestOfPosition()
    {
        if (pendingRest is not { } rest) return;
        pendingRest = null;
        MovesBefore = ReplayOfDeal ? 0 : rest.Moves;
        if (!ReplayOfDeal && rest.Clock >= 0)
        {
            // The clock goes on from where it stood; it runs from the first move.
            gameClock = rest.Clock;
            FirstMoveClock = 0;
        }
        ChallengeMultiplier = rest.Streak;
        timeAddedTotal = rest.TimeAdded;
        if (rest.Counters.Length == CounterCount)
            for (var i = 0; i < rest.Counters.Length; i++) SetCounter(i, rest.Counters[i]);
        var board = OwnBoard;
        if (board == null) return;
        var cards = board.AllPiles().SelectMany(p => p.Cards).ToList();
        if (cards.Count != rest.Pins.Length) return;
        for (var i = 0; i < cards.Count; i++)
            if (cards[i].PickUpFilter is { } pin) pin.PickUp = !rest.Pins[i];
    }

    /// <summary>Restores the saved game; false when the file could not be used (it is then set aside).</summary>
    public static bool LoadSaved() => LoadFrom(SavedGameFile);

    /// <summary>Restores the duplicate-play game; false when the file could not be used (it is then set aside).</summary>
    public static bool LoadDuplicatePlay() => LoadFrom(DuplicatePlayFile);

    /// <summary>The largest score, either way, a saved game may hold: no game's scoring comes near it, so a file
    /// beyond it is damaged.</summary>
    public const int MaxPoints = 1_000_000;

    /// <summary>The largest saved game read: three decks in piles take under 2 KB; the rest is room for
    /// records later versions append.</summary>
    public const int MaxSavedGameBytes = 64 * 1024;

    /// <summary>Restores the game in a saved file. The whole file is checked before anything changes: its
    /// records must be complete, every card entry a real card named no more often than the game's decks hold
    /// it, and each foundation's cards in an order the foundation's own filters accept. A file that fails is
    /// set aside whole and logged with the reason, the game made for it is removed again, and false comes
    /// back; the file is read only when nothing in it is wrong, so a damaged file never loses or doubles a card.</summary>
    private static bool LoadFrom(string file, IReadOnlyList<(string name, bool on)>? rules = null)
    {
        Log.Info("Loading saved game");
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(file, MaxSavedGameBytes);
        }
        catch (StoreAccessException)
        {
            // Logged and told once where it failed; the file stays as it is.
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged(file, e.Message);
            return false;
        }
        var problem = Restore(bytes, rules);
        if (problem == null) return true;
        if (!ReferenceEquals(problem, NoController)) Damaged(file, problem);
        return false;
    }

    private const string NoController = "there is no controller to open the game";

    /// <summary>Makes the game a saved image names and restores the image into it, checked whole first (see
    /// <see cref="LoadFrom"/>). <paramref name="rules"/>, when given, are the game's rule switches instead of the
    /// player's stored alternate rules. Null when the game is on the table, else why not (the game made for it
    /// is removed again).</summary>
    internal static string? Restore(byte[] bytes, IReadOnlyList<(string name, bool on)>? rules)
    {
        var image = SavedImage.Parse(bytes, out var problem);
        if (image == null) return problem!;
        var controller = Tablora.InstanceQuiet;
        if (controller == null) return NoController;
        if (controller.GameTemplate(image.Index) == null)
        {
            Log.Error("Game list does not contain as many games");
            return "game index " + image.Index + " has no table";
        }
        var game = controller.LoadSavedGame(image.Index);
        if (game == null) return "the table of game " + image.Index + " cannot be opened";
        if (rules != null) game.UseRules(rules);
        problem = ReadInto(game, image, bytes);
        if (problem == null) return null;
        Destroy();
        return problem;
    }

    /// <summary>Checks a parsed image against <paramref name="game"/>, then reads it in; why it cannot be, or null.</summary>
    internal static string? ReadInto(Game game, SavedImage image, byte[] bytes)
    {
        var problem = image.Check(game);
        if (problem != null) return problem;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, false));
            ReadInt32(reader);
            game.Stream(reader);
            return null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>The rule switches a game file carries: they take the place of the player's stored alternate
    /// rules for this game (names the table does not have are passed over).</summary>
    internal IReadOnlyList<(string name, bool on)>? RulesFromFile;

    internal void UseRules(IReadOnlyList<(string name, bool on)> fileRules)
    {
        RulesFromFile = fileRules;
        foreach (var (name, on) in fileRules) SetRule(name, on);
        ResetRules();
    }

    private static void Damaged(string file, string reason)
    {
        Log.Error("Saved game " + file + " is damaged: " + reason);
        DataFolder.MoveAside(file, reason);
    }

    /// <summary>A saved file taken apart without a game: the header and every pile record's card entries.</summary>
    internal sealed class SavedImage
    {
        private const int HeaderBytes = 12, EntryBytes = 9;

        public int Index, Points, StockPasses;
        /// <summary>Where the record after the piles starts, or −1 when the file has none.</summary>
        public int RestAt = -1;
        /// <summary>Per pile record, the range of its entries in <see cref="entries"/>.</summary>
        private readonly List<(int first, int count)> records = new();
        private readonly List<(FaceSuit suit, FaceValue value, bool up)> entries = new();

        public static SavedImage? Parse(byte[] bytes, out string? problem)
        {
            problem = null;
            if (bytes.Length < HeaderBytes)
            {
                problem = "the file holds " + bytes.Length + " bytes, fewer than the " + HeaderBytes + " of its first three numbers";
                return null;
            }
            var image = new SavedImage
            {
                Index = BitConverter.ToInt32(bytes, 0),
                Points = BitConverter.ToInt32(bytes, 4),
                StockPasses = BitConverter.ToInt32(bytes, 8),
            };
            var at = HeaderBytes;
            while (at < bytes.Length)
            {
                var record = image.records.Count + 1;
                if (bytes.Length - at < 4)
                {
                    problem = "the file ends inside the card count of pile record " + record;
                    return null;
                }
                var count = BitConverter.ToInt32(bytes, at);
                // The rest of the position follows the pile records; the game's reader checks it.
                if (count == PositionRecordMark)
                {
                    image.RestAt = at;
                    break;
                }
                at += 4;
                var room = (bytes.Length - at) / EntryBytes;
                if (count < 0 || count > room)
                {
                    problem = "pile record " + record + " declares " + count + " cards where the file has room for " + room;
                    return null;
                }
                image.records.Add((image.entries.Count, count));
                for (var i = 0; i < count; i++, at += EntryBytes)
                {
                    var suit = BitConverter.ToInt32(bytes, at);
                    var value = BitConverter.ToInt32(bytes, at + 4);
                    var up = bytes[at + 8];
                    if (suit < (int)FaceSuit.Club || suit > (int)FaceSuit.Spade || value < (int)FaceValue.Wild || value > (int)FaceValue.King || up > 1)
                    {
                        problem = "pile record " + record + " holds an impossible card (suit " + suit + ", value " + value + ", face byte " + up + ")";
                        return null;
                    }
                    image.entries.Add(((FaceSuit)suit, (FaceValue)value, up == 1));
                }
            }
            return image;
        }

        /// <summary>Why the records cannot be this game's, or null. Leaves the game's cards where they were.</summary>
        public string? Check(Game game)
        {
            var board = game.gameObject.GetComponent<Board>();
            if (board?.Deck == null) return "the game has no stock to restore from";
            if (Points < -MaxPoints || Points > MaxPoints)
                return "the score " + Points + " is beyond any game's possible score";
            // A refused tap past the limit is counted once.
            if (StockPasses < 0 || StockPasses > game.MaxDeckReloads + 1)
                return "the stock passes " + StockPasses + " are outside 0 … " + (game.MaxDeckReloads + 1) + " of this game";
            // The piles every file has, then the free cells and the stock order (files of earlier versions end
            // before those): more records than that are another game's.
            var piles = board.Table.Count + board.Foundation.Count + (board.Discard != null ? 1 : 0);
            var most = piles + board.FreeCells.Count + 1;
            if (records.Count < piles || records.Count > most)
                return "the file holds " + records.Count + " pile records where " + game.GameName + " has "
                    + (piles == most ? piles.ToString() : piles + " … " + most);

            var held = new Dictionary<(FaceSuit, FaceValue), int>();
            foreach (var pile in game.gameObject.GetComponentsInChildren<Pile>(includeInactive: true))
                foreach (var card in pile.Cards)
                    held[(card.Suit, card.Value)] = held.GetValueOrDefault((card.Suit, card.Value)) + 1;
            var named = new Dictionary<(FaceSuit, FaceValue), int>();
            foreach (var (suit, value, _) in entries)
            {
                var n = named[(suit, value)] = named.GetValueOrDefault((suit, value)) + 1;
                var has = held.GetValueOrDefault((suit, value));
                if (n > has) return "the file names card " + (int)value + " of " + suit + " " + n + " times where the game has it " + has + " times";
            }
            return game.FoundationsBuildByRules ? CheckFoundations(game, board) : null;
        }

        /// <summary>Lays each foundation record's cards on its foundation one by one, asking the game's and the
        /// foundation's pile filters, then puts every card back in the stock in its first order.</summary>
        private string? CheckFoundations(Game game, Board board)
        {
            var deck = board.Deck!;
            var stockOrder = deck.Cards.ToList();
            var laid = new List<Card>();
            string? problem = null;
            for (var f = 0; f < board.Foundation.Count && problem == null; f++)
            {
                var foundation = board.Foundation[f];
                if (foundation.Count > 0) continue;
                var (first, count) = records[board.Table.Count + f];
                for (var i = first; i < first + count; i++)
                {
                    var (suit, value, up) = entries[i];
                    var card = deck.Cards.FirstOrDefault(c => c.Suit == suit && c.Value == value);
                    if (card == null) break;
                    var wasUp = card.Flipped;
                    card.Flipped = up;
                    if (!Accepts(game, foundation, card))
                    {
                        card.Flipped = wasUp;
                        problem = "foundation " + (f + 1) + " cannot hold card " + (int)value + " of " + suit
                            + (foundation.Top is { } top ? " on " + (int)top.Value + " of " + top.Suit : " as its first card");
                        break;
                    }
                    card.Flipped = wasUp;
                    foundation.Push(card);
                    laid.Add(card);
                }
            }
            foreach (var card in laid) deck.Push(card);
            deck.Cards.Clear();
            deck.Cards.AddRange(stockOrder);
            return problem;
        }

        private static bool Accepts(Game game, Pile pile, Card card)
        {
            foreach (var c in game.gameObject.Components)
                if (c is IPileFilter f && !c.IsDestroyed && !f.Filter(pile, card)) return false;
            return pile.CanPush(card);
        }
    }

    /// <summary>Reads one little-endian 32-bit integer through the bit reader.</summary>
    public static int ReadInt32(BinaryReader reader)
    {
        var bytes = reader.ReadBytes(4);
        if (bytes.Length < 4) throw new EndOfStreamException("the file ends inside a number");
        return (int)ReadUInt32(bytes, 32, 0);
    }

    /// <summary>The <paramref name="numberOfBits"/> bits (1..8) from bit <paramref name="readBitOffset"/>, as the low bits of a byte.</summary>
    public static byte ReadByte(byte[] fromBuffer, int numberOfBits, int readBitOffset)
    {
        if (numberOfBits < 1 || numberOfBits > 8) throw new ArgumentOutOfRangeException(nameof(numberOfBits));
        var bytePtr = readBitOffset >> 3;
        var startIndex = readBitOffset - 8 * bytePtr;
        if (startIndex == 0 && numberOfBits == 8) return fromBuffer[bytePtr];
        var returnValue = (byte)(fromBuffer[bytePtr] >> startIndex);
        var overflow = numberOfBits - (8 - startIndex);
        if (overflow < 1) return (byte)(returnValue & (255 >> (8 - numberOfBits)));
        var second = fromBuffer[bytePtr + 1] & (255 >> (8 - overflow));
        return (byte)(returnValue | (byte)(second << (numberOfBits - overflow)));
    }

    /// <summary>A value of 1..32 bits from bit <paramref name="readBitOffset"/>, read in groups of 8, lowest group first.</summary>
    public static uint ReadUInt32(byte[] fromBuffer, int numberOfBits, int readBitOffset)
    {
        if (numberOfBits < 1 || numberOfBits > 32) throw new ArgumentOutOfRangeException(nameof(numberOfBits));
        uint result = 0;
        var shift = 0;
        while (numberOfBits > 0)
        {
            var take = Math.Min(8, numberOfBits);
            result |= (uint)ReadByte(fromBuffer, take, readBitOffset) << shift;
            shift += take;
            readBitOffset += take;
            numberOfBits -= take;
        }
        return result;
    }
}
