using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Ai;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Frontend.Pause;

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
        foreach (var target in FanOut())
        {
            switch (target)
            {
                case Countdown countdown:
                    countdown.Pause();
                    break;
                case Game_Manager manager:
                    manager.Pause();
                    break;
                case CarController car:
                    car.Pause();
                    break;
                case CarAI ai:
                    ai.Pause();
                    break;
                case Cam_Follow camera:
                    camera.Pause();
                    break;
                case ParticleSystem particles when particles.IsPlaying && !particles.IsPaused:
                    particles.Pause();
                    break;
                case ParticleSystem particles:
                    particles.Play();
                    break;
                case LapCounter lap:
                    lap.Pause();
                    break;
            }
        }
    }

    /// <summary>
    /// What the toggle flips, in its order: the countdown and the race manager, each car and its AI
    /// driver, the follow cameras, the particle systems, the lap counter.
    /// </summary>
    public List<Component> FanOut()
    {
        var targets = new List<Component>();
        if (Find(RaceNames.GameManager) is { } gm)
        {
            Add(targets, Require<Countdown>(gm));
            Add(targets, Require<Game_Manager>(gm));
        }
        foreach (var car in Host.FindGameObjectsWithTag(RaceNames.CarTag))
        {
            // A car's colliders carry its tag too; the car itself is the object with the controller, paused once.
            if (car.GetComponent<CarController>() is null && car.Transform.Parent?.GameObject.GetComponentInParent<CarController>() is not null)
                continue;
            Add(targets, Require<CarController>(car));
            Add(targets, car.GetComponent<CarAI>());
        }
        foreach (var camera in Host.FindGameObjectsWithTag(RaceNames.CarCameraTag))
            Add(targets, Require<Cam_Follow>(camera));
        foreach (var obj in Host.FindGameObjectsWithTag(RaceNames.ParticleSystemTag))
            Add(targets, Require<ParticleSystem>(obj));
        if (Find(RaceNames.StartLine) is { } line)
            Add(targets, Require<LapCounter>(line));
        return targets;
    }

    private static void Add(List<Component> targets, Component? target)
    {
        if (target is not null)
            targets.Add(target);
    }

    /// <summary>The component the object must carry; a scene built without it is a wiring fault, said on the console.</summary>
    private T? Require<T>(GameObject obj) where T : Component
    {
        var component = obj.GetComponent<T>();
        if (component is null)
            Log.Error($"Kavo Creator : '{obj.Name}' needs a {typeof(T).Name} for the pause");
        return component;
    }
}
