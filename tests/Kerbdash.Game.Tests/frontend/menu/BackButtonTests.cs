using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;

namespace Kerbdash.Game.Tests.Frontend.Menu;

/// <summary>Escape on the main menu.</summary>
public class BackButtonTests
{
    [Fact]
    public void Escape_on_the_car_page_with_a_pop_up_open_closes_the_pop_up_only_and_a_second_one_leaves_the_page()
    {
        BackButton back = null!;
        int left = 0;
        using var parts = new PartsFixture(null, scene =>
        {
            var root = UiBuild.Canvas(scene).GameObject;
            var carBack = UiBuild.Button(root, "BackCarChoice", "Back", Color.White);
            carBack.OnClick.AddListener(() => left++);
            back = root.AddComponent(new BackButton
            {
                BackCarChoice = carBack.GameObject,
                Close3 = UiBuild.Rect(root, "PopUp3").GameObject,
                CloseAdFailedToLoad = UiBuild.Rect(root, "AdFailed").GameObject,
            });
            back.CloseAdFailedToLoad!.SetActive(false);
        });

        back.Back();
        Assert.Equal(0, left);
        Assert.False(back.Close3!.ActiveSelf);
        back.Back();
        Assert.Equal(1, left);
    }
}
