/*
 * Gathers named members through chained calls and turns them into bytes in a single step at the
 * end. The public member methods all go through Add, which keeps members in call order, and that
 * order is the order in the stream. ToArray then walks the list several times, because the format
 * wants names, binary types, primitive codes and values as separate runs. Array contents follow
 * the class record and are tied to their members by ids from one running counter. Arrays are held
 * by reference until ToArray, so changes made to them before that call are written too.
 */
using System.Text;

namespace Tablora;

/// <summary>Writes one class record as a complete MS-NRBF stream: the serialization header, one
/// library, one ClassWithMembersAndTypes record whose member values are either inline primitives or
/// references to arrays, the referenced arrays in member order, and the message end.
/// Ids follow the classic platform writer: root object 1, library 2, arrays from 3 in member order,
/// then the strings inside the string arrays.</summary>
public sealed class NrbfWriter
{
    public const string DefaultLibrary = "Tablora, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Record type codes.
    private const byte SerializedStreamHeader = 0;
    /// <summary>
    /// The codes are typed byte so that BinaryWriter picks its one-byte overload; an int constant
    /// would write four bytes and shift everything after it. The ids below are int for the same
    /// reason: the format gives them four bytes.
    /// </summary>
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    // Binary types of members.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeStringArray = 6;
    private const byte BinaryTypePrimitiveArray = 7;

    // Primitive types.
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    private const int RootId = 1;
    private const int LibraryId = 2;

    private enum Kind { Int32, Boolean, StringArray, Int32Array, BooleanArray }

    /// <summary>
    /// Value is null only for the array kinds, since the scalar methods box a value; the casts in
    /// ToArray rely on Kind matching what Value holds.
    /// </summary>
    private readonly record struct Member(string Name, Kind Kind, object? Value);

    private readonly List<Member> members = new();

    public string ClassName { get; }

    public string LibraryName { get; }

    public NrbfWriter(string className, string libraryName = DefaultLibrary)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("A record needs a class name", nameof(className));
        if (string.IsNullOrEmpty(libraryName)) throw new ArgumentException("A record needs a library name", nameof(libraryName));
        ClassName = className;
        LibraryName = libraryName;
    }

    public NrbfWriter Int32(string name, int value) => Add(name, Kind.Int32, value);

    public NrbfWriter Boolean(string name, bool value) => Add(name, Kind.Boolean, value);

    /// <summary>A string array member; null items are written as null records, a null array as a null member.</summary>
    public NrbfWriter StringArray(string name, string?[]? values) => Add(name, Kind.StringArray, values);

    public NrbfWriter Int32Array(string name, int[]? values) => Add(name, Kind.Int32Array, values);

    public NrbfWriter BooleanArray(string name, bool[]? values) => Add(name, Kind.BooleanArray, values);

    private NrbfWriter Add(string name, Kind kind, object? value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A member needs a name", nameof(name));
        // Names are compared exactly, so two that differ only in case are both accepted.
        if (members.Exists(m => m.Name == name)) throw new ArgumentException("Member written twice: " + name, nameof(name));
        members.Add(new Member(name, kind, value));
        return this;
    }

    /// <summary>
    /// Ids restart on each call and the member list is not changed, so calling again with unchanged
    /// arrays gives the same bytes.
    /// </summary>
    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        // Leaving this block disposes the writer, which flushes it before the bytes are copied
        // out; leaveOpen keeps the stream itself open for that.
        using (var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(members.Count);
            foreach (var m in members) w.Write(m.Name);
            foreach (var m in members) w.Write(BinaryTypeOf(m.Kind));
            // Only primitives and primitive arrays carry an extra type code. A string array must
            // write nothing here, or the reader would take the extra byte for the start of the
            // next field.
            foreach (var m in members)
            {
                switch (m.Kind)
                {
                    case Kind.Int32:
                    case Kind.Int32Array:
                        w.Write(PrimitiveInt32);
                        break;
                    case Kind.Boolean:
                    case Kind.BooleanArray:
                        w.Write(PrimitiveBoolean);
                        break;
                }
            }
            w.Write(LibraryId);

            // Arrays take their ids in this loop, before any string does. With a string array
            // holding "x", null, "y" followed by an int array, the arrays get 3 and 4 and the
            // strings 5 and 6.
            var nextId = LibraryId + 1;
            var arrays = new List<(int Id, Member Member)>();
            foreach (var m in members)
            {
                switch (m.Kind)
                {
                    case Kind.Int32:
                        w.Write((int)m.Value!);
                        break;
                    case Kind.Boolean:
                        w.Write((bool)m.Value!);
                        break;
                    default:
                        // A null array uses up no id and is not queued, so no array record follows
                        // for it.
                        if (m.Value == null)
                        {
                            w.Write(ObjectNull);
                        }
                        else
                        {
                            w.Write(MemberReference);
                            w.Write(nextId);
                            arrays.Add((nextId, m));
                            nextId++;
                        }
                        break;
                }
            }

            foreach (var (id, m) in arrays)
            {
                switch (m.Kind)
                {
                    case Kind.StringArray:
                        // The counter goes by reference so that strings of a later array continue
                        // after those of an earlier one.
                        WriteStringArray(w, id, (string?[])m.Value!, ref nextId);
                        break;
                    case Kind.Int32Array:
                        var ints = (int[])m.Value!;
                        WritePrimitiveArrayHeader(w, id, ints.Length, PrimitiveInt32);
                        foreach (var v in ints) w.Write(v);
                        break;
                    case Kind.BooleanArray:
                        var bools = (bool[])m.Value!;
                        WritePrimitiveArrayHeader(w, id, bools.Length, PrimitiveBoolean);
                        foreach (var v in bools) w.Write(v);
                        break;
                }
            }

            w.Write(MessageEnd);
        }
        return stream.ToArray();
    }

    private static byte BinaryTypeOf(Kind kind) => kind switch
    {
        Kind.Int32 or Kind.Boolean => BinaryTypePrimitive,
        Kind.StringArray => BinaryTypeStringArray,
        _ => BinaryTypePrimitiveArray,
    };

    private static void WritePrimitiveArrayHeader(BinaryWriter w, int id, int length, byte primitive)
    {
        w.Write(ArraySinglePrimitive);
        w.Write(id);
        w.Write(length);
        w.Write(primitive);
    }

    /// <summary>
    /// The length written counts nulls too, so the records after it must add up to it: "a", null,
    /// null, "b" gives length 4, then a string, a null run of 2 and a string.
    /// </summary>
    private static void WriteStringArray(BinaryWriter w, int id, string?[] values, ref int nextId)
    {
        w.Write(ArraySingleString);
        w.Write(id);
        w.Write(values.Length);
        var i = 0;
        while (i < values.Length)
        {
            if (values[i] is { } s)
            {
                w.Write(BinaryObjectString);
                // Equal strings are not shared; each occurrence gets its own record and id.
                w.Write(nextId++);
                w.Write(s);
                i++;
                continue;
            }
            var run = 0;
            // The item at i is null here, so run ends at 1 or more and the outer loop moves on.
            while (i < values.Length && values[i] == null) { run++; i++; }
            if (run == 1)
            {
                w.Write(ObjectNull);
            }
            else if (run < 256)
            {
                w.Write(ObjectNullMultiple256);
                // Runs of 2 to 255 fit in one byte; from 256 on, the cast would lose the high
                // bits, so the other form writes a four-byte count.
                w.Write((byte)run);
            }
            else
            {
                w.Write(ObjectNullMultiple);
                w.Write(run);
            }
        }
    }
}
