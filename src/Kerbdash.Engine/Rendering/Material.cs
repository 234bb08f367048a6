using System.Numerics;

namespace Kerbdash.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Solid: writes depth, drawn front to back.</summary>
    Opaque,

    /// <summary>Mixed by alpha over what is behind, drawn back to front without writing depth.</summary>
    Alpha,

    /// <summary>Adds its light to what is behind: flames, sparks, glows.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a base colour, optionally a texture and the mesh's vertex colours
/// multiplied in, lit by the sun and the ambient light, plus a glow that needs no light.
/// Materials are shared between renderers; changing one changes every renderer using it.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>How many times the texture repeats across the mesh's 0..1 coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off on its own, added after lighting (black for none).</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>Multiply in the mesh's per-vertex colours (a mesh without colours counts as white).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>Ignore the lights: the surface shows its colour as is (signs, the sky, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>Whether distance fog covers the surface; a far backdrop may want to stay clear.</summary>
    public bool ReceivesFog { get; set; } = true;

    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw both faces of every triangle: thin things such as flags, leaves and road decals.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Among transparent surfaces, higher draws later (on top).</summary>
    public int SortOffset { get; set; }

    public bool IsTransparent => Blend != BlendMode.Opaque;

    public static Material Lit(string name, Color color) => new(name) { Color = color };

    public static Material Emitting(string name, Color color, float glow = 1f) =>
        new(name) { Color = color, Emissive = color.Scaled(glow) with { A = 1f } };

    public override string ToString() => Name;
}
