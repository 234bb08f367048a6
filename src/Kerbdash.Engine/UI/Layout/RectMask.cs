using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>Clips everything below its object to its rectangle, for drawing and for the pointer (a scrolling list).</summary>
public sealed class RectMask : Component
{
}
