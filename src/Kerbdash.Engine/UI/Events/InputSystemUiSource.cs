using Kerbdash.Engine.Input;

namespace Kerbdash.Engine.UI;

/// <summary>The menus' view of the game's input system: virtual inputs by name, the mouse and the fingers.</summary>
public sealed class InputSystemUiSource(InputSystem input) : IUiInputSource
{
    public InputSystem Input { get; } = input ?? throw new ArgumentNullException(nameof(input));

    // The input system reads every name itself and reports one that means nothing, once.
    public bool HasInput(string name) => !string.IsNullOrEmpty(name);

    public float GetAxisRaw(string name) => Input.GetAxis(name);

    public bool GetButtonDown(string name) => Input.GetButtonDown(name);

    public int PointerCount => Input.Pointers.Count;

    public UiPointer GetPointer(int index)
    {
        var p = Input.Pointers[index];
        return new UiPointer(p.Id, p.Position, p.Held, p.Pressed, p.Released, p.Kind == PointerKind.Touch);
    }
}
