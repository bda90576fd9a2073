namespace Dwell.Platform.Codec;

/// <summary>What a class member holds, and so how it travels.</summary>
public enum NrbfMemberKind
{
    Int32,
    UInt32,
    Single,
    Int64,
    Boolean,
    String,

    /// <summary>Any value: a record, a boxed primitive, a string, an array or null.</summary>
    Object,
    Int32Array,
    SingleArray,
    StringArray,

    /// <summary>A record of the member's class layout, or null.</summary>
    Class,

    /// <summary>A generic list of the member's layout (a list layout), or null.</summary>
    List,

    /// <summary>An enumeration, carried as a record with one Int32 member "value__".</summary>
    Enum,

    /// <summary>An array of records of the member's layout (the backing array of a list).</summary>
    ClassArray,
}
