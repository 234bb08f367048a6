namespace Kerbdash.Engine.Input;

/// <summary>Where input comes from: the window's devices, or a script in tests and replays.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> (already cleared) with what the devices say now; called once at the start of every frame.</summary>
    void Poll(InputState state);

    /// <summary>What the system clipboard holds as text, "" when it holds none; read only when the player pastes.</summary>
    string GetClipboardText();
}
