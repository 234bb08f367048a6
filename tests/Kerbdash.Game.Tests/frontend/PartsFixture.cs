using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;

namespace Kerbdash.Game.Tests.Frontend;

/// <summary>One scene built from a callback over a store filled by another, one frame in: for the menu's small parts on their own.</summary>
internal sealed class PartsFixture : IDisposable
{
    public PartsFixture(Action<Engine.Storage.Prefs>? store, Action<Scene> build)
    {
        Host = new EngineHost(new Log(new RecordingLogSink()));
        store?.Invoke(Host.Prefs);
        Host.Scenes.Add(new SceneDefinition("Parts", (scene, _) => build(scene)));
        Host.Scenes.LoadScene("Parts");
        Host.Frame(0.02);
    }

    public EngineHost Host { get; }

    public void Dispose() => Host.Dispose();
}
