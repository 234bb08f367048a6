using System.Numerics;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Net.Client;

/// <summary>
/// When a state record was sent, in network time (the server's clock): the owner's network time when it wrote the
/// record, as the server passed it on (never later than the server's clock then, never more than the server's
/// longest believable way to it earlier). A record's age is the network time now less this.
/// </summary>
public readonly record struct StreamInfo(double SentServerTime);

/// <summary>Writes one state record: a fixed sequence of typed numbers.</summary>
public ref struct StateWriter
{
    private NetWriter writer;

    internal StateWriter(NetWriter writer)
    {
        this.writer = writer;
    }

    public int Count { get; private set; }

    internal readonly NetWriter Inner => writer;

    public void WriteBool(bool value) => Put(NetValue.Of(value));

    public void WriteInt(int value) => Put(NetValue.Of(value));

    public void WriteFloat(float value) => Put(NetValue.Of(value));

    public void WriteDouble(double value) => Put(NetValue.Of(value));

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    private void Put(NetValue value)
    {
        if (Count >= NetLimits.MaxStreamValues)
            return;
        writer.WriteValue(value);
        Count++;
    }
}

/// <summary>
/// Reads one state record in the order it was written. A value of another kind, or reading past the end, sets
/// <see cref="Failed"/> and yields 0: the reader then drops the whole record.
/// </summary>
public ref struct StateReader
{
    private NetReader reader;

    internal StateReader(ReadOnlySpan<byte> values)
    {
        reader = new NetReader(values);
        Failed = false;
    }

    public bool Failed { get; private set; }

    public bool ReadBool() => Take(NetValueKind.Bool).AsBool();

    public int ReadInt() => Take(NetValueKind.Int).AsInt();

    public float ReadFloat() => Take(NetValueKind.Float).AsFloat();

    public double ReadDouble() => Take(NetValueKind.Double).AsDouble();

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    private NetValue Take(NetValueKind kind)
    {
        if (Failed)
            return default;
        var value = reader.ReadValue(0);
        if (reader.Failed || value.Kind != kind)
        {
            Failed = true;
            return default;
        }
        return value;
    }
}

public delegate void StreamWriteHandler(NetObject obj, ref StateWriter writer);

public delegate void StreamReadHandler(NetObject obj, ref StateReader reader, StreamInfo info);
