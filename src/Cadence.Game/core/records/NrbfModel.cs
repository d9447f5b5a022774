namespace Cadence.Game.Core.Records;

/// <summary>Binary type of a member or array element as the stream declares it (MS-NRBF BinaryTypeEnumeration).</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The primitive types a record member can have (MS-NRBF PrimitiveTypeEnumeration, the ones we store).</summary>
internal enum NrbfPrimitive : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>
/// Declared type of a member: a primitive, a string, or a class named with its library
/// (null library = a class of the core library, written as a "system" class).
/// </summary>
internal sealed class NrbfMemberType
{
    public NrbfBinaryType Kind { get; }
    public NrbfPrimitive Primitive { get; }
    public string ClassName { get; }
    public string Library { get; }

    private NrbfMemberType(NrbfBinaryType kind, NrbfPrimitive primitive, string className, string library)
    {
        Kind = kind;
        Primitive = primitive;
        ClassName = className;
        Library = library;
    }

    public static readonly NrbfMemberType Boolean = new(NrbfBinaryType.Primitive, NrbfPrimitive.Boolean, null, null);
    public static readonly NrbfMemberType Int32 = new(NrbfBinaryType.Primitive, NrbfPrimitive.Int32, null, null);
    public static readonly NrbfMemberType Single = new(NrbfBinaryType.Primitive, NrbfPrimitive.Single, null, null);
    public static readonly NrbfMemberType String = new(NrbfBinaryType.String, 0, null, null);

    /// <summary>A class (or an array of classes, name ending in "[]"); library null for core-library types.</summary>
    public static NrbfMemberType ClassOf(string className, string library) =>
        new(library == null ? NrbfBinaryType.SystemClass : NrbfBinaryType.Class, 0, className, library);
}

/// <summary>
/// Layout of one stored class: its full name, library, members in stream order and whether it is a
/// value type (value types are written inline where they occur instead of being referenced).
/// </summary>
internal sealed class NrbfClassLayout
{
    public string Name { get; }
    public string Library { get; }
    public string[] MemberNames { get; }
    public NrbfMemberType[] MemberTypes { get; }
    public bool IsValueType { get; }

    public NrbfClassLayout(string name, string library, bool isValueType, params (string name, NrbfMemberType type)[] members)
    {
        Name = name;
        Library = library;
        IsValueType = isValueType;
        MemberNames = members.Select(m => m.name).ToArray();
        MemberTypes = members.Select(m => m.type).ToArray();
    }

    /// <summary>This class as the declared type of a member that holds it.</summary>
    public NrbfMemberType AsMemberType() => NrbfMemberType.ClassOf(Name, Library);

    /// <summary>A one-dimensional array of this class as a member type.</summary>
    public NrbfMemberType AsArrayMemberType() => NrbfMemberType.ClassOf(Name + "[]", Library);
}

/// <summary>
/// One object of the graph to write. Member values are boxed int/float/bool, string,
/// <see cref="NrbfObject"/>, <see cref="NrbfArray"/> or null. Strings and objects are identified by
/// reference, as the original serializer did: the same instance twice is written once and referenced.
/// </summary>
internal sealed class NrbfObject
{
    public NrbfClassLayout Layout { get; }
    public object[] Values { get; }

    public NrbfObject(NrbfClassLayout layout, params object[] values)
    {
        if (values.Length != layout.MemberNames.Length)
            throw new ArgumentException("member count of " + layout.Name + " is " + layout.MemberNames.Length);
        Layout = layout;
        Values = values;
    }
}

/// <summary>A one-dimensional, zero-based array of class elements (null items allowed).</summary>
internal sealed class NrbfArray
{
    public NrbfClassLayout ElementLayout { get; }
    public NrbfObject[] Items { get; }

    public NrbfArray(NrbfClassLayout elementLayout, NrbfObject[] items)
    {
        ElementLayout = elementLayout;
        Items = items;
    }
}
