namespace Kerbdash.Game.Content.Tracks;

/// <summary>What a prop of the track file is.</summary>
public enum PropKind
{
    /// <summary>A rocket battery over the road: fires when a player's car drives under it.</summary>
    Firework,

    /// <summary>A windmill, a wind turbine or a turning sign: spins about its post.</summary>
    Spinner,

    /// <summary>A beacon or neon sign that swells and shrinks on a beat.</summary>
    Pulse,

    /// <summary>A buoy or float that bobs up and down.</summary>
    Bobber,

    /// <summary>A hot-air balloon or airship that drifts across the sky.</summary>
    Balloon,

    /// <summary>A sprung post by the road that kicks a car that hits it back towards the racing line.</summary>
    Bumper,

    /// <summary>A stretch where player 1's camera rides fixed to the car (from <c>at</c> to <c>to</c>).</summary>
    CameraDetach,
}

/// <summary>
/// One prop. <c>At</c> is a point of the centre line (index plus fraction) like every other place in
/// the file; <c>Across</c> metres to the right of the centre line (negative: left), <c>Height</c>
/// metres over the road, <c>Scale</c> its size, <c>Speed</c> its rate (cycles, turns or metres per
/// second; 0 takes the kind's own), <c>Yaw</c> its heading against the road's, degrees.
/// </summary>
public sealed record PropSpec(PropKind Kind, float At, float Across, float Height, float Scale, float Speed, float Yaw, float To, Rgb? Colour);

/// <summary>Scene-wide effects of a track.</summary>
public sealed record TrackEffects(bool Lightning, bool HeadLights, bool LowMemorySwitch)
{
    public static TrackEffects None { get; } = new(false, false, true);
}

/// <summary>Reads the <c>[[prop]]</c> tables and the <c>[effects]</c> table of a track file.</summary>
internal static class TrackPropsParser
{
    public static (List<PropSpec> Props, TrackEffects Effects) Read(TrackParser.Node top, int count)
    {
        var props = new List<PropSpec>();
        foreach (var p in top.Tables("prop"))
        {
            PropKind kind = p.Enum("kind", PropKind.Spinner, required: true);
            float at = p.Float("at", 0f, 0f, count, required: true);
            Rgb? colour = p.Has("colour") ? p.Colour("colour", default) : null;
            props.Add(new PropSpec(kind, at, p.Float("across", 0f, -300f, 300f), p.Float("height", 0f, -20f, 200f), p.Float("scale", 1f, 0.1f, 20f),
                p.Float("speed", 0f, -100f, 100f), p.Float("yaw", 0f, -360f, 360f), p.Float("to", at, 0f, count), colour));
            p.RejectUnknown("kind", "at", "across", "height", "scale", "speed", "yaw", "to", "colour");
        }
        TrackEffects effects = TrackEffects.None;
        if (top.Table("effects") is { } e)
        {
            effects = new TrackEffects(e.Bool("lightning", false), e.Bool("head_lights", false), e.Bool("low_memory_switch", true));
            e.RejectUnknown("lightning", "head_lights", "low_memory_switch");
        }
        return (props, effects);
    }
}
