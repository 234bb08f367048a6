using System.Globalization;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// A set of the 32 object layers (bit n is layer n), used to choose what a query may hit.
/// The default value is the empty set; <see cref="All"/> is every layer.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask All = new(-1);

    public static readonly LayerMask None = new(0);

    /// <summary>The set of the given layers, each 0..31.</summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        int value = 0;
        foreach (int layer in layers)
            value |= Bit(layer);
        return new LayerMask(value);
    }

    public bool Contains(int layer) => (Value & Bit(layer)) != 0;

    public LayerMask With(int layer) => new(Value | Bit(layer));

    public LayerMask Without(int layer) => new(Value & ~Bit(layer));

    public static implicit operator LayerMask(int value) => new(value);

    public static LayerMask FromInt32(int value) => new(value);

    public int ToInt32() => Value;

    public override string ToString() => "0x" + Value.ToString("X8", CultureInfo.InvariantCulture);

    internal static int Bit(int layer) =>
        layer is >= 0 and <= 31 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
}
