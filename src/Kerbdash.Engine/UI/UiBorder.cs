namespace Kerbdash.Engine.UI;

/// <summary>
/// Widths along the four edges of a rectangle, in the order its corners are counted from the
/// lower-left one: left, bottom, right, top. A picture's nine-slice borders are in its pixels.
/// </summary>
public readonly record struct UiBorder(float Left, float Bottom, float Right, float Top)
{
    public static UiBorder All(float size) => new(size, size, size, size);

    public bool IsZero => Left == 0f && Bottom == 0f && Right == 0f && Top == 0f;
}
