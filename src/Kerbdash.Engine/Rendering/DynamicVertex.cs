using System.Numerics;
using System.Runtime.InteropServices;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// A corner of a quad built fresh every frame (particles, ribbons, blob shadows): world position,
/// texture coordinate and a colour packed as R, G, B, A bytes. Four make a quad.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DynamicVertex(Vector3 position, Vector2 uv, uint color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public uint Color = color;
}
