// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Tracks;

/// <summary>Shows the chosen difficulty whenever it comes into view.</summary>
public sealed class DifficultyLabel : Component
{
    public Text? text;
    public string prefix = "";

    protected override void OnEnable()
    {
        if (text is not null)
            text.Value = prefix + UIButtons.Label(DifficultyChoice.Read(Prefs))!.ToUpperInvariant();
    }
}
