/*
 * Checks what a back request does on two screens, building a small scene through PartsFixture and
 * counting clicks on the button that the handler should press. On the main menu the test calls
 * Back directly: a request goes to the open pop-up first, and the next one reaches the car page's
 * button. In the lobby the key travels from the scripted backend through the input system and the
 * frame loop, so the order of the components comes into play as well.
 */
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
            // Hidden so that PopUp3 is the one pop-up still open, and the first Back has just that
            // one to close.
            back.CloseAdFailedToLoad!.SetActive(false);
        });

        back.Back();
        Assert.Equal(0, left);
        Assert.False(back.Close3!.ActiveSelf);
        back.Back();
        Assert.Equal(1, left);
    }
}

/// <summary>Escape in the lobby while the nick name is typed.</summary>
public class BackWhileTypingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_while_a_field_is_edited_only_ends_the_editing_and_the_next_one_goes_back(bool backHandlerFirst)
    {
        var devices = new Engine.Input.ScriptedInputBackend();
        InputField field = null!;
        int back = 0;
        using var parts = new PartsFixture(null, scene =>
        {
            var root = UiBuild.Canvas(scene).GameObject;
            var events = UiBuild.EventSystem(scene);
            var leave = UiBuild.Button(root, "btnBack", "Back", Color.White);
            leave.OnClick.AddListener(() => back++);
            // Both orders are run, because the handler and the field can see the same key press in
            // one frame, and the result must not depend on which was added first.
            if (backHandlerFirst)
                root.AddComponent(new BackButtonLobby { LoginPage = leave.GameObject });
            field = Kerbdash.Game.Frontend.Theme.UiTheme.Default.CreateInputField(root, "PlayerNameInput", "Nick name", 400f);
            if (!backHandlerFirst)
                root.AddComponent(new BackButtonLobby { LoginPage = leave.GameObject });
            events.FirstSelectedGameObject = field.GameObject;
        });
        parts.Host.AddSystem(new Engine.Input.InputSystem(devices));
        // Press and release get a frame each, so a second Tap arrives as a new key press and not
        // as a key still held.
        void Tap(Engine.Input.KeyCode key)
        {
            devices.Press(key);
            parts.Host.Frame(0.02);
            devices.Release(key);
            parts.Host.Frame(0.02);
        }

        field.IsEditing = true;
        parts.Host.Frame(0.02);
        Tap(Engine.Input.KeyCode.Escape);
        Assert.Equal((false, 0), (field.IsEditing, back));
        Tap(Engine.Input.KeyCode.Escape);
        Assert.Equal(1, back);
    }
}
