using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Props;

/// <summary>Switches its object's light on when the track carries the "LightOnOff" switch (a night track).</summary>
public sealed class HeadLight : Component
{
    public const string LightOnOffTag = "LightOnOff";

    protected override void OnEnable()
    {
        if (FindWithTag(LightOnOffTag) is not null && GetComponent<Light>() is { } light)
            light.Enabled = true;
    }
}
