namespace Kerbdash.Net.Protocol;

/// <summary>The types a property, a remote-call argument or a stream value may have; the byte that tags it on the wire.</summary>
#pragma warning disable CA1720 // each kind is the type it names
public enum NetValueKind : byte
{
    /// <summary>No value: written as a property, it removes the key.</summary>
    Null = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    Double = 4,
    String = 5,
}
#pragma warning restore CA1720
