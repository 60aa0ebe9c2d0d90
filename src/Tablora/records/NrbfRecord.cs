using System.Formats.Nrbf;

namespace Tablora;

/// <summary>Reads one class record out of an MS-NRBF stream with the safe decoder (no types are
/// loaded, nothing is instantiated) and hands out its members by name. Every failure, of the decoder
/// or of a member that is missing or of another type, comes out as <see cref="InvalidDataException"/>.</summary>
public sealed class NrbfRecord
{
    private readonly ClassRecord record;

    private NrbfRecord(ClassRecord record) => this.record = record;

    public static NrbfRecord Decode(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return new NrbfRecord(NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Not a binary record: " + e.Message, e);
        }
    }

    /// <summary>The class name written in the stream (without its library).</summary>
    public string ClassName => record.TypeName.FullName;

    public IEnumerable<string> MemberNames => record.MemberNames;

    public bool Has(string member) => record.HasMember(member);

    public int Int32(string member) => Read(member, () => record.GetInt32(member));

    public bool Boolean(string member) => Read(member, () => record.GetBoolean(member));

    /// <summary>A string array member; null items stay null, a null member gives null. An array that declares
    /// more than <paramref name="maxLength"/> items is refused before any item is made (a run of nulls takes a
    /// few bytes for any count, so the bytes alone do not bound it).</summary>
    public string?[]? StringArray(string member, long maxLength = int.MaxValue) => Read(member, () => Bounded(record.GetArrayRecord(member), member, maxLength) switch
    {
        null => null,
        SZArrayRecord<string> single => single.GetArray(),
        var other => (string?[])other.GetArray(typeof(string[]), allowNulls: true),
    });

    public int[]? Int32Array(string member, long maxLength = int.MaxValue) => Read(member, () => Bounded(record.GetArrayRecord(member), member, maxLength) switch
    {
        null => null,
        SZArrayRecord<int> single => single.GetArray(),
        var other => (int[])other.GetArray(typeof(int[]), allowNulls: false),
    });

    public bool[]? BooleanArray(string member, long maxLength = int.MaxValue) => Read(member, () => Bounded(record.GetArrayRecord(member), member, maxLength) switch
    {
        null => null,
        SZArrayRecord<bool> single => single.GetArray(),
        var other => (bool[])other.GetArray(typeof(bool[]), allowNulls: false),
    });

    private static ArrayRecord? Bounded(ArrayRecord? array, string member, long maxLength)
    {
        if (array == null) return null;
        long items = 1;
        foreach (var length in array.Lengths)
        {
            items *= length;
            if (items > maxLength)
                throw new InvalidDataException("it declares " + (array.Lengths.Length == 1 ? length : "over " + maxLength) + " items, more than the " + maxLength + " the file can hold");
        }
        return array;
    }

    private T Read<T>(string member, Func<T> read)
    {
        if (!record.HasMember(member)) throw new InvalidDataException("Record " + ClassName + " has no member " + member);
        try
        {
            return read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("Member " + member + " of " + ClassName + " cannot be read: " + e.Message, e);
        }
    }
}
