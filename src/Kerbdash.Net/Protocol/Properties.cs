namespace Kerbdash.Net.Protocol;

/// <summary>How a set of properties travels: a count byte, then each key and its value.</summary>
public static class Properties
{
    public static void Write(ref NetWriter writer, IReadOnlyDictionary<string, NetValue> properties)
    {
        if (properties.Count > NetLimits.MaxProperties)
        {
            writer.WriteByte(byte.MaxValue);
            return;
        }
        writer.WriteByte((byte)properties.Count);
        foreach (var (key, value) in properties)
        {
            writer.WriteString(key);
            writer.WriteValue(value);
        }
    }

    /// <summary>Reads a set into <paramref name="into"/> (emptied first); false when it breaks a limit or the message is short.</summary>
    public static bool Read(ref NetReader reader, Dictionary<string, NetValue> into)
    {
        into.Clear();
        int count = reader.ReadByte();
        if (count > NetLimits.MaxProperties)
            reader.Fail();
        for (int i = 0; i < count && !reader.Failed; i++)
        {
            string key = reader.ReadString(NetLimits.MaxNameLength);
            var value = reader.ReadValue(NetLimits.MaxStringLength);
            if (!reader.Failed && (!NetLimits.IsValidName(key) || !into.TryAdd(key, value)))
                reader.Fail();
        }
        return !reader.Failed;
    }
}
