using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera. Positional sounds fade with distance from it
/// and pan to its left or right. With two (split screen), each sound is heard from the nearer one.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    protected override void OnEnable()
    {
        system = Host.GetSystem<AudioSystem>();
        system?.Register(this);
    }

    protected override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }
}
