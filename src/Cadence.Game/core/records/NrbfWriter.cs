using System.Text;

namespace Cadence.Game.Core.Records;

/// <summary>
/// Writes an object graph as an MS-NRBF stream, record for record as the .NET binary formatter
/// wrote such graphs: the same id numbering (one counter shared by objects, strings, libraries and
/// inline value types, the latter with negative ids), libraries announced just before the first
/// record that needs them, objects referenced from members written later in first-seen order,
/// class metadata sent once per class name and reused through ClassWithId.
/// It only writes; reading goes through <see cref="RecordReader"/>, which accepts nothing but the
/// record layouts the game stores.
/// </summary>
internal sealed class NrbfWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    private readonly MemoryStream buffer = new();
    private readonly BinaryWriter output;
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
    private readonly Queue<object> pending = new();
    private int counter = 1;
    private object previous;
    private int previousId;
    private int pendingNulls;

    private NrbfWriter()
    {
        output = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true);
    }

    public static byte[] Write(NrbfObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var w = new NrbfWriter();
        w.WriteGraph(root);
        return w.buffer.ToArray();
    }

    private void WriteGraph(NrbfObject root)
    {
        int rootId = IdOf(root, out _);
        output.Write(SerializedStreamHeader);
        output.Write(rootId);
        output.Write(-1); // no header objects
        output.Write(1);  // major version
        output.Write(0);  // minor version

        pending.Enqueue(root);
        while (pending.Count > 0)
        {
            object next = pending.Dequeue();
            int id = ids[next];
            if (next is NrbfObject obj)
            {
                LibraryId(obj.Layout.Library);
                WriteObject(obj, id);
            }
            else
            {
                WriteArray((NrbfArray)next, id);
            }
        }
        output.Write(MessageEnd);
        output.Flush();
    }

    /// <summary>
    /// The formatter's id rule: every request advances the counter, except a repeat of the very
    /// last object asked about; value types get the negated counter and are never remembered.
    /// </summary>
    private int IdOf(object item, out bool isNew)
    {
        if (previous != null && ReferenceEquals(item, previous))
        {
            isNew = false;
            return previousId;
        }
        int current = counter++;
        if (ids.TryGetValue(item, out int id))
        {
            isNew = false;
        }
        else
        {
            id = current;
            ids[item] = id;
            isNew = true;
        }
        previous = item;
        previousId = id;
        return id;
    }

    private int ValueTypeId() => -(counter++);

    private int LibraryId(string library)
    {
        if (library == null) return 0;
        if (libraryIds.TryGetValue(library, out int id)) return id;
        // A fresh key object: a library never shares an id with a string of the same text.
        id = IdOf("___AssemblyString___" + library, out _);
        libraryIds[library] = id;
        FlushNulls();
        output.Write(BinaryLibrary);
        output.Write(id);
        output.Write(library);
        return id;
    }

    private int Schedule(object item)
    {
        int id = IdOf(item, out bool isNew);
        if (isNew) pending.Enqueue(item);
        return id;
    }

    private void WriteObject(NrbfObject obj, int id)
    {
        var layout = obj.Layout;

        // Libraries of the member values (or of the declared types of null members) come first,
        // as the formatter looked them up while preparing the members.
        for (int i = 0; i < layout.MemberTypes.Length; i++)
        {
            var type = layout.MemberTypes[i];
            if (type.Kind != NrbfBinaryType.Class && type.Kind != NrbfBinaryType.SystemClass) continue;
            switch (obj.Values[i])
            {
                case NrbfObject member: LibraryId(member.Layout.Library); break;
                case NrbfArray array: LibraryId(array.ElementLayout.Library); break;
            }
            LibraryId(type.Library);
        }

        FlushNulls();
        if (classMetadata.TryGetValue(layout.Name, out int metadataId))
        {
            output.Write(ClassWithId);
            output.Write(id);
            output.Write(metadataId);
        }
        else
        {
            int libraryId = LibraryId(layout.Library);
            output.Write(libraryId > 0 ? ClassWithMembersAndTypes : SystemClassWithMembersAndTypes);
            output.Write(id);
            output.Write(layout.Name);
            output.Write(layout.MemberNames.Length);
            foreach (string name in layout.MemberNames) output.Write(name);
            foreach (var type in layout.MemberTypes) output.Write((byte)type.Kind);
            foreach (var type in layout.MemberTypes) WriteTypeInfo(type);
            if (libraryId > 0) output.Write(libraryId);
            classMetadata[layout.Name] = id;
        }

        for (int i = 0; i < layout.MemberTypes.Length; i++)
            WriteMember(layout.MemberTypes[i], obj.Values[i], layout.Name + "." + layout.MemberNames[i]);
    }

    private void WriteTypeInfo(NrbfMemberType type)
    {
        switch (type.Kind)
        {
            case NrbfBinaryType.Primitive:
                output.Write((byte)type.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                output.Write(type.ClassName);
                break;
            case NrbfBinaryType.Class:
                output.Write(type.ClassName);
                // Announced before the record started (see WriteObject / WriteArray).
                output.Write(libraryIds[type.Library]);
                break;
        }
    }

    private void WriteMember(NrbfMemberType type, object value, string where)
    {
        if (type.Kind == NrbfBinaryType.Primitive)
        {
            switch (type.Primitive)
            {
                case NrbfPrimitive.Boolean: output.Write((bool)value); break;
                case NrbfPrimitive.Int32: output.Write((int)value); break;
                case NrbfPrimitive.Single: output.Write((float)value); break;
                default: throw new InvalidOperationException("unsupported primitive at " + where);
            }
            return;
        }

        switch (value)
        {
            case null:
                output.Write(ObjectNull);
                break;
            case string text:
                WriteString(text);
                break;
            case NrbfArray array:
                output.Write(MemberReference);
                output.Write(Schedule(array));
                break;
            case NrbfObject obj when obj.Layout.IsValueType:
                WriteObject(obj, ValueTypeId());
                break;
            case NrbfObject obj:
                output.Write(MemberReference);
                output.Write(Schedule(obj));
                break;
            default:
                throw new InvalidOperationException("unsupported member value " + value.GetType().Name + " at " + where);
        }
    }

    private void WriteString(string text)
    {
        int id = IdOf(text, out bool isNew);
        if (isNew)
        {
            output.Write(BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }
        else
        {
            output.Write(MemberReference);
            output.Write(id);
        }
    }

    private void WriteArray(NrbfArray array, int id)
    {
        var element = array.ElementLayout;
        LibraryId(element.Library);
        FlushNulls();
        output.Write(BinaryArray);
        output.Write(id);
        output.Write((byte)0); // single-dimensional, zero-based
        output.Write(1);       // rank
        output.Write(array.Items.Length);
        var elementType = element.AsMemberType();
        output.Write((byte)elementType.Kind);
        WriteTypeInfo(elementType);

        foreach (var item in array.Items)
        {
            if (item == null)
            {
                pendingNulls++;
                continue;
            }
            FlushNulls();
            if (element.IsValueType)
            {
                WriteObject(item, ValueTypeId());
            }
            else
            {
                output.Write(MemberReference);
                output.Write(Schedule(item));
            }
        }
        FlushNulls();
    }

    private void FlushNulls()
    {
        if (pendingNulls == 0) return;
        if (pendingNulls == 1)
        {
            output.Write(ObjectNull);
        }
        else if (pendingNulls < 256)
        {
            output.Write(ObjectNullMultiple256);
            output.Write((byte)pendingNulls);
        }
        else
        {
            output.Write(ObjectNullMultiple);
            output.Write(pendingNulls);
        }
        pendingNulls = 0;
    }
}
