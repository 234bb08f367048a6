/*
 * Tags each stored value with its type, which PrefsTable.SetOp turns into the matching set record.
 */
namespace Kerbdash.Engine.Storage;

/// <summary>What a stored preference holds.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named after the values players and tools see: int, float, string.")]
public enum PrefsKind
{
    Int,
    Float,
    String,
}
