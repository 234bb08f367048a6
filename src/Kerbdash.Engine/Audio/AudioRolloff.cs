namespace Kerbdash.Engine.Audio;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume within the minimum distance, then minimum / distance, silent past the maximum. Sounds natural.</summary>
    Logarithmic,

    /// <summary>Full volume at the minimum distance falling in a straight line to silence at the maximum.</summary>
    Linear,
}
