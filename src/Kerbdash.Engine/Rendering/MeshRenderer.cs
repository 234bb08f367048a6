using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's place, in every camera that sees it.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>A coarser mesh drawn instead when the camera is further than <see cref="LodDistance"/> from the bounds.</summary>
    public Mesh? LodMesh { get; set; }

    /// <summary>Metres from the camera to the nearest point of the bounds beyond which <see cref="LodMesh"/> is drawn; 0 never switches.</summary>
    public float LodDistance { get; set; }

    /// <summary>The mesh's box in world space, as the cameras cull it.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    public static MeshRenderer AddTo(GameObject target, Mesh mesh, Material material)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }
}
