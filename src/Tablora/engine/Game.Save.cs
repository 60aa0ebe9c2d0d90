namespace Tablora;

// The saved-game file: little-endian records of the game index, score, stock refills and the cards of
// the tableau, the foundations and the waste (the stock is not stored; it keeps whatever no record names).
public partial class Game
{
    public const string SavedGameFile = "data/saves/Tablora.game";
    public const string DuplicatePlayFile = "data/saves/DuplicatePlay.game";

    public static bool HasSaved => DataFolder.Exists(SavedGameFile);

    public static bool HasDuplicatePlay => DataFolder.Exists(DuplicatePlayFile);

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
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(gameIndex);
                Stream(writer);
            }
            DataFolder.WriteAllBytes(file, memory.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the game to " + file + ": " + e.Message);
        }
    }

    public void Stream(BinaryWriter writer)
    {
        Log.Info("Writing Game");
        writer.Write(Points);
        writer.Write(DeckReloads);
        var board = global::Tablora.Board.CurrentQuiet ?? gameObject.GetComponent<Board>();
        board?.Stream(writer);
    }

    public void Stream(BinaryReader reader)
    {
        Log.Info("Reading Game");
        HasSavedGame = true;
        Points = ReadInt32(reader);
        DeckReloads = ReadInt32(reader);
        var board = global::Tablora.Board.CurrentQuiet ?? gameObject.GetComponent<Board>();
        board?.Stream(reader);
    }

    public static void LoadSaved() => LoadFrom(SavedGameFile);

    public static void LoadDuplicatePlay() => LoadFrom(DuplicatePlayFile);

    /// <summary>Restores the game in a saved file. A damaged file never leaves a card twice or lost: each card
    /// is claimed from the stock at most once, and a read that fails leaves the rest in the stock. The damaged
    /// file is moved aside and the error logged.</summary>
    private static void LoadFrom(string file)
    {
        Log.Info("Loading saved game");
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read " + file + ": " + e.Message);
            return;
        }
        using var reader = new BinaryReader(new MemoryStream(bytes));
        int index;
        try
        {
            index = ReadInt32(reader);
        }
        catch (EndOfStreamException)
        {
            Log.Error("Saved game " + file + " is empty or truncated");
            DataFolder.MoveAside(file, "truncated");
            return;
        }
        var controller = Tablora.InstanceQuiet;
        var game = controller?.LoadSavedGame(index);
        if (game == null)
        {
            DataFolder.MoveAside(file, "unknown game index " + index);
            return;
        }
        try
        {
            game.Stream(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException)
        {
            Log.Error("Saved game " + file + " is damaged: " + e.Message);
            DataFolder.MoveAside(file, e.Message);
            // Nothing came back: rather than a table with every card in the stock, the player gets a new deal.
            var board = game.gameObject.GetComponent<Board>();
            if (board?.Deck != null && board.Deck.Count == board.Deck.Cards.Count && board.Table.All(p => p.Count == 0)
                && board.Foundation.All(p => p.Count == 0) && (board.Discard?.Count ?? 0) == 0)
            {
                game.HasSavedGame = false;
                game.Points = 0;
                game.DeckReloads = 0;
            }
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
