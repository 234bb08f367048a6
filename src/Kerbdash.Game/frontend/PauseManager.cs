using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Frontend;

/// <summary>
/// On "PauseManager" of a track scene: the pause toggle. It flips the pause flag of every part of
/// the race in a fixed order; each part then skips its own work, so the engine's clock keeps
/// running and resuming continues exactly where the race stopped.
/// </summary>
public sealed class PauseManager : Component
{
    public const string ObjectName = "PauseManager";

    /// <summary>The same call pauses a running race and resumes a paused one.</summary>
    public void PauseGame()
    {
        if (Find(RaceNames.GameManager) is { } gm)
        {
            Require<Countdown>(gm)?.Pause();
            Require<Game_Manager>(gm)?.Pause();
        }
        foreach (var car in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            Require<CarController>(car)?.Pause();
            car.GetComponent<CarAI>()?.Pause();
        }
        foreach (var camera in Host.FindGameObjectsWithTag(RaceNames.CarCameraTag))
            Require<Cam_Follow>(camera)?.Pause();
        foreach (var obj in Host.FindGameObjectsWithTag(RaceNames.ParticleSystemTag))
        {
            if (Require<ParticleSystem>(obj) is not { } particles)
                continue;
            if (particles.IsPlaying && !particles.IsPaused)
                particles.Pause();
            else
                particles.Play();
        }
        if (Find(RaceNames.StartLine) is { } line)
            Require<LapCounter>(line)?.Pause();
    }

    /// <summary>The component the object must carry; a scene built without it is a wiring fault, said once per call.</summary>
    private T? Require<T>(GameObject obj) where T : class
    {
        var component = obj.GetComponent<T>();
        if (component is null)
            Log.Error($"Kavo Creator : '{obj.Name}' needs a {typeof(T).Name} for the pause");
        return component;
    }
}
