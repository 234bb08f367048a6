namespace Kerbdash.Engine.Storage;

/// <summary>
/// One stored preference. Only the value field matching <see cref="Kind"/> is meaningful;
/// the others hold their defaults (0, 0f, "").
/// </summary>
public readonly record struct PrefsEntry(string Key, PrefsKind Kind, int IntValue, float FloatValue, string StringValue);
