// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Mode;

/// <summary>Two shortcuts: straight into Arcade, and back from the car page to the mode page.</summary>
public sealed class PlayToArcade : Component
{
    public Button? ButtonArcade;
    public Button? BackButtonRaceMode;

    public void onClickPlay() => ButtonArcade?.Press();

    public void onClickCarSelectionBack() => BackButtonRaceMode?.Press();
}
