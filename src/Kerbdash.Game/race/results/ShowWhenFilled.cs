using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Race.Results;

/// <summary>Shows the track card once it has a picture to show, asking <see cref="fill"/> for one while it has none.</summary>
internal sealed class ShowWhenFilled : Component
{
    public GameObject? card;
    public Image? picture;
    public Action? fill;

    protected override void LateUpdate()
    {
        if (picture is { Sprite: null })
            fill?.Invoke();
        if (card is not null && picture?.Sprite is not null && !card.ActiveSelf)
            card.SetActive(true);
    }
}
