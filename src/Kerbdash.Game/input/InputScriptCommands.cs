using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Input;

/// <summary>Carries out a script's own commands in the window: quit, and screenshots for the window to write.</summary>
public sealed class InputScriptCommands(InputScriptBackend script) : EngineSystem
{
    private readonly Queue<string> shots = new();

    public override void BeginFrame()
    {
        foreach (var command in script.CommandsThisFrame)
        {
            if (command.Action == InputScriptAction.Quit)
                Host.RequestQuit();
            else if (command.Action == InputScriptAction.Screenshot)
                shots.Enqueue(command.Text);
        }
    }

    /// <summary>The next picture asked for, once its frame is drawn.</summary>
    public string? TakeScreenshot() => shots.Count > 0 ? shots.Dequeue() : null;
}
