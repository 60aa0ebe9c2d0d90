using System.Text;

namespace Tablora;

/// <summary>Base of an options screen: the screen's controls are kept in the options file
/// "data/vezoda.dat" (binary record stream) and copied to and from the controller's option entries.
/// A screen implements the copying (<see cref="Load"/>, <see cref="Save"/>) and the field order
/// (<see cref="Stream(BinaryReader)"/>, <see cref="Stream(BinaryWriter)"/>); this class does the file.</summary>
public abstract class OptionsData : Component, ISavedOptionsScreen
{
    /// <summary>The options file, below the data folder.</summary>
    public const string FileName = Tablora.OptionsFile;
    /// <summary>The largest options file read: four flags and three short texts.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly Encoding strictUtf8 = new UTF8Encoding(false, true);
    private bool fieldStartedAtEnd;

    /// <summary>True when a control differs from its option entry.</summary>
    public abstract bool ResetNeeded();

    /// <summary>Option entries → controls.</summary>
    public abstract void Load();

    /// <summary>Controls → option entries.</summary>
    public abstract void Save();

    /// <summary>Reads the file's fields into the controls, in file order (use <see cref="ReadBool"/> and <see cref="ReadString"/>).</summary>
    public abstract void Stream(BinaryReader reader);

    /// <summary>Writes the controls as the file's fields, in file order.</summary>
    public abstract void Stream(BinaryWriter writer);

    /// <summary>True when the options file exists.</summary>
    public static bool HasSavedOptions() => DataFolder.Exists(FileName);

    /// <summary>A bool of one byte, 0 or 1; any other byte is a damaged file.</summary>
    protected bool ReadBool(BinaryReader reader)
    {
        fieldStartedAtEnd = reader.BaseStream.Position >= reader.BaseStream.Length;
        var b = reader.ReadByte();
        if (b > 1) throw new InvalidDataException("a bool holds " + b);
        return b == 1;
    }

    /// <summary>A string with its 7-bit length prefix, in UTF-8.</summary>
    protected string ReadString(BinaryReader reader)
    {
        fieldStartedAtEnd = reader.BaseStream.Position >= reader.BaseStream.Length;
        return reader.ReadString();
    }

    /// <summary>Reads the options file into the controls. A file that simply ends early (written with fewer
    /// fields) keeps what it held and logs "Stream broke". A damaged or unreadable file changes no control: the
    /// error is logged and the file moved aside, so the player's data is not overwritten by the next save.
    /// True when the file was read to its end.</summary>
    public bool LoadFromFile()
    {
        Log.Info("Loading options from file");
        byte[] bytes;
        try
        {
            bytes = DataFolder.ReadAllBytes(FileName, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("IOException: Stream broke");
            Damaged("it cannot be read: " + e.Message);
            return false;
        }
        string? damage = null;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, false), strictUtf8);
            Stream(reader);
            return true;
        }
        catch (EndOfStreamException e)
        {
            Log.Error("Stream broke");
            if (!fieldStartedAtEnd) damage = "a field is cut short: " + e.Message;
        }
        catch (FormatException e)
        {
            Log.Error("FormatException: Stream broke");
            damage = e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            Log.Error("FormatException: Stream broke");
            damage = e.Message;
        }
        catch (IOException e)
        {
            Log.Error("IOException: Stream broke");
            damage = e.Message;
        }
        if (damage != null)
        {
            Load();
            Damaged(damage);
        }
        return false;
    }

    private static void Damaged(string reason)
    {
        Log.Error("The options file " + FileName + " is damaged (" + reason + "); the options keep their current values");
        DataFolder.MoveAside(FileName, reason);
    }

    /// <summary>Writes the controls to the options file, whole or not at all.</summary>
    public void SaveToFile()
    {
        Log.Info("Saving options to file");
        try
        {
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true)) Stream(writer);
            DataFolder.WriteAllBytes(FileName, memory.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("IOException: Stream broke");
            Log.Error("Could not save " + FileName + ": " + e.Message);
        }
        catch (FormatException e)
        {
            Log.Error("FormatException: Stream broke");
            Log.Error("Could not save " + FileName + ": " + e.Message);
        }
    }

    /// <summary>The saved options into the entries, then the screen goes (the controller does this at start).</summary>
    public void LoadAndDestroy()
    {
        LoadFromFile();
        Save();
        Scene.Destroy(gameObject);
    }

    /// <summary>Stores the controls in the file and in the entries.</summary>
    public void Exit()
    {
        SaveToFile();
        Save();
    }
}
