/*
 * Carries one null, bool, int, float, double or string without boxing. The private constructor
 * stores the kind beside three fields, of which a factory fills only the one its kind uses and
 * leaves the others at zero or null. The As methods give a default on a mismatched kind instead of
 * throwing, and equality relies on the unused fields being equal.
 */
using System.Globalization;

namespace Kerbdash.Net.Protocol;

/// <summary>One typed value of a property, a remote-call argument or a stream record.</summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    private readonly long bits;
    private readonly double real;
    private readonly string? text;

    private NetValue(NetValueKind kind, long bits, double real, string? text)
    {
        Kind = kind;
        this.bits = bits;
        this.real = real;
        this.text = text;
    }

    public NetValueKind Kind { get; }

    public bool IsNull => Kind == NetValueKind.Null;

    /// <summary>
    /// default has kind 0, which is Null, so a fresh NetValue array is all nulls.
    /// </summary>
    public static NetValue Null => default;

    public static NetValue Of(bool value) => new(NetValueKind.Bool, value ? 1 : 0, 0, null);

    public static NetValue Of(int value) => new(NetValueKind.Int, value, 0, null);

    public static NetValue Of(float value) => new(NetValueKind.Float, 0, value, null);

    public static NetValue Of(double value) => new(NetValueKind.Double, 0, value, null);

    public static NetValue Of(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(NetValueKind.String, 0, 0, value);
    }

    public static implicit operator NetValue(bool value) => Of(value);

    public static implicit operator NetValue(int value) => Of(value);

    public static implicit operator NetValue(float value) => Of(value);

    public static implicit operator NetValue(double value) => Of(value);

    public static implicit operator NetValue(string value) => Of(value);

    public bool AsBool() => Kind == NetValueKind.Bool && bits != 0;

    public int AsInt() => Kind == NetValueKind.Int ? (int)bits : 0;

    /// <summary>
    /// An int is converted, so a large one may round: 16777217 becomes 16777216f. Bool, string and
    /// null give 0.
    /// </summary>
    public float AsFloat() => Kind switch
    {
        NetValueKind.Float or NetValueKind.Double => (float)real,
        NetValueKind.Int => bits,
        _ => 0f,
    };

    public double AsDouble() => Kind switch
    {
        NetValueKind.Float or NetValueKind.Double => real,
        NetValueKind.Int => bits,
        _ => 0.0,
    };

    public string AsString() => text ?? "";

    /// <summary>
    /// Kinds must match, so Of(1) and Of(1f) differ. double.Equals, unlike ==, counts NaN equal to
    /// NaN, which keeps such a value findable as a dictionary key.
    /// </summary>
    public bool Equals(NetValue other) =>
        Kind == other.Kind && bits == other.bits && real.Equals(other.real) && string.Equals(text, other.text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, bits, real, text);

    public static bool operator ==(NetValue left, NetValue right) => left.Equals(right);

    public static bool operator !=(NetValue left, NetValue right) => !left.Equals(right);

    /// <summary>
    /// A float is cast back before printing: 0.1f is held as 0.10000000149011612 and would
    /// otherwise show those digits.
    /// </summary>
    public override string ToString() => Kind switch
    {
        NetValueKind.Null => "null",
        NetValueKind.Bool => AsBool() ? "true" : "false",
        NetValueKind.Int => AsInt().ToString(CultureInfo.InvariantCulture),
        NetValueKind.Float => ((float)real).ToString(CultureInfo.InvariantCulture) + "f",
        NetValueKind.Double => real.ToString(CultureInfo.InvariantCulture),
        _ => "\"" + text + "\"",
    };
}
