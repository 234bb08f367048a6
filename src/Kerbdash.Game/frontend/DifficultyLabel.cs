// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend;

/// <summary>Shows the chosen difficulty whenever it comes into view.</summary>
public sealed class DifficultyLabel : Component
{
    public Text? text;
    public string prefix = "";

    protected override void OnEnable()
    {
        if (text is not null && UIButtons.Label(Prefs.GetInt(PrefsKeys.DifficultyChoise)) is { } label)
            text.Value = prefix + label.ToUpperInvariant();
    }
}
