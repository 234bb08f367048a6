// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Loading;

/// <summary>On the loading page "Loading_Screen": the bar and the percentage of the scene load in progress.</summary>
public sealed partial class LoadingPage : Component
{
    public const string ObjectName = "Loading_Screen";

    /// <summary>The bar's fill: a sliced image whose right edge follows the progress.</summary>
    public Image? bar;
    public Text? text;

    /// <summary>What is being loaded, in the player's words; may be absent.</summary>
    public Text? what;

    /// <summary>Names a scene for <see cref="what"/> (a track's name for its scene).</summary>
    public Func<string, string>? describe;

    /// <summary>The load being shown.</summary>
    public SceneLoadOperation? load;

    private int shown = -1;

    public void Watch(SceneLoadOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        load = operation;
        shown = -1;
        if (what is not null)
            what.Value = describe?.Invoke(operation.Definition.Name) ?? "";
        Show(0f);
    }

    protected override void Update()
    {
        // Whoever started the load (the track page, the championship, the lobby button), its progress shows here.
        var pending = Host.Scenes.PendingLoads;
        if (pending.Count > 0 && pending[0] != load)
            Watch(pending[0]);
        if (load is not null)
            Show(Math.Clamp(load.Progress / 0.9f, 0f, 1f));
    }

    private void Show(float p)
    {
        if (bar is not null)
            bar.Rect.AnchorMax = new System.Numerics.Vector2(p, 1f);
        int percent = (int)MathF.Round(p * 100f);
        if (text is not null && percent != shown)
        {
            shown = percent;
            text.Value = "Loading " + percent.ToString("N0", CultureInfo.InvariantCulture) + "%";
        }
    }
}
