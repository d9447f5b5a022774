using System.Formats.Nrbf;

namespace Cadence.Game.Core.Records;

/// <summary>A record file whose content is not one of the layouts the game stores.</summary>
internal sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message) : base(message) { }
    public RecordFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Reads record files without ever creating an object the stream names: the bytes are decoded by
/// System.Formats.Nrbf into plain records, and every record is then checked against the one
/// layout expected at its place (class name, library, member names in order, member value types).
/// Anything else fails with <see cref="RecordFormatException"/>, so a foreign or hostile file can
/// at worst be rejected. The expected layouts are finite and acyclic, so the walk is bounded.
/// </summary>
internal static class RecordReader
{
    private static readonly PayloadOptions Options = new();

    public static ClassRecord DecodeRoot(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) throw new RecordFormatException("empty file");
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new RecordFormatException("not a record stream");
        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: false);
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw Damaged(e);
        }
        return root as ClassRecord ?? throw new RecordFormatException("the root is not an object but " + root.RecordType);
    }

    /// <summary>
    /// What a damaged or foreign stream can make the decoder or the walk of its records throw
    /// (bad text, a cut-off end, record kinds the decoder refuses, broken references, and
    /// whatever else the decoder may raise): every reader of record files expects only
    /// <see cref="RecordFormatException"/>, so all of it is reported as one. Running out of
    /// memory is not the file's fault and is left alone.
    /// </summary>
    internal static bool IsDamage(Exception e) => e is not RecordFormatException and not OutOfMemoryException;

    internal static RecordFormatException Damaged(Exception e) =>
        new("damaged record stream (" + e.GetType().Name + ": " + e.Message + ")", e);

    /// <summary>Checks that <paramref name="record"/> is exactly <paramref name="layout"/>.</summary>
    public static ClassRecord Expect(ClassRecord record, NrbfClassLayout layout)
    {
        string name = record.TypeName.FullName;
        if (!string.Equals(name, layout.Name, StringComparison.Ordinal))
            throw new RecordFormatException("unexpected class " + name + " where " + layout.Name + " belongs");
        string library = record.TypeName.AssemblyName?.Name;
        string expectedLibrary = RecordLayouts.SimpleLibraryName(layout.Library);
        if (!string.Equals(library, expectedLibrary, StringComparison.Ordinal))
            throw new RecordFormatException("class " + name + " from unexpected library " + library);
        var members = record.MemberNames.ToArray();
        if (members.Length != layout.MemberNames.Length || !members.SequenceEqual(layout.MemberNames, StringComparer.Ordinal))
            throw new RecordFormatException("class " + name + " has members [" + string.Join(",", members) + "]");
        return record;
    }

    public static int Int32(ClassRecord record, string member) =>
        record.GetRawValue(member) is int value ? value : throw WrongType(record, member, "Int32");

    public static float Single(ClassRecord record, string member) =>
        record.GetRawValue(member) is float value ? value : throw WrongType(record, member, "Single");

    public static bool Boolean(ClassRecord record, string member) =>
        record.GetRawValue(member) is bool value ? value : throw WrongType(record, member, "Boolean");

    public static string Text(ClassRecord record, string member) => record.GetRawValue(member) switch
    {
        null => null,
        string text => text,
        _ => throw WrongType(record, member, "String"),
    };

    /// <summary>An object member of the given layout, or null.</summary>
    public static ClassRecord Object(ClassRecord record, string member, NrbfClassLayout layout) => record.GetRawValue(member) switch
    {
        null => null,
        ClassRecord value => Expect(value, layout),
        _ => throw WrongType(record, member, layout.Name),
    };

    /// <summary>An enumeration member: a boxed value type with the single field "value__".</summary>
    public static int Enum(ClassRecord record, string member, NrbfClassLayout layout)
    {
        var boxed = Object(record, member, layout) ?? throw WrongType(record, member, layout.Name);
        return Int32(boxed, "value__");
    }

    /// <summary>
    /// The live elements of a stored List: the first _size items of its _items array, each checked
    /// against <paramref name="element"/>. Null items are dropped for reference elements.
    /// </summary>
    public static List<ClassRecord> ListItems(ClassRecord list, NrbfClassLayout listLayout, NrbfClassLayout element)
    {
        Expect(list, listLayout);
        int size = Int32(list, "_size");
        if (list.GetRawValue("_items") is not SZArrayRecord<SerializationRecord> array)
            throw WrongType(list, "_items", element.Name + "[]");
        if (array.TypeName.FullName != element.Name + "[]")
            throw new RecordFormatException("unexpected array " + array.TypeName.FullName + " where " + element.Name + "[] belongs");
        if (size < 0 || size > array.Length)
            throw new RecordFormatException("list size " + size + " outside its array of " + array.Length);

        var items = array.GetArray(allowNulls: true);
        var result = new List<ClassRecord>(size);
        for (int i = 0; i < size; i++)
        {
            switch (items[i])
            {
                case null when !element.IsValueType:
                    break;
                case ClassRecord item:
                    result.Add(Expect(item, element));
                    break;
                default:
                    throw new RecordFormatException("unexpected item " + i + " in a list of " + element.Name);
            }
        }
        return result;
    }

    private static RecordFormatException WrongType(ClassRecord record, string member, string expected)
    {
        object raw = record.GetRawValue(member);
        string actual = raw switch
        {
            null => "null",
            SerializationRecord r => r.RecordType.ToString(),
            _ => raw.GetType().Name,
        };
        return new RecordFormatException(record.TypeName.FullName + "." + member + " holds " + actual + ", not " + expected);
    }
}
