// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend;

/// <summary>On the loading page "Loading_Screen": the bar and the percentage of the scene load in progress.</summary>
public sealed class LoadingPage : Component
{
    public const string ObjectName = "Loading_Screen";

    public Image? bar;
    public Text? text;

    /// <summary>The load being shown.</summary>
    public SceneLoadOperation? load;

    private int shown = -1;

    public void Watch(SceneLoadOperation operation)
    {
        load = operation;
        shown = -1;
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
            bar.FillAmount = p;
        int percent = (int)MathF.Round(p * 100f);
        if (text is not null && percent != shown)
        {
            shown = percent;
            text.Value = "Loading " + percent.ToString("N0", CultureInfo.InvariantCulture) + "%";
        }
    }
}
