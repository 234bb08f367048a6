// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;

namespace Kerbdash.Game.Props;

/// <summary>A trigger volume that launches its firework when a player's car drives through, burning for 10 s.</summary>
public sealed class Firework : Component
{
    /// <summary>Seconds a firework burns.</summary>
    public const float BurnSeconds = 10f;

    /// <summary>The firework effect.</summary>
    public GameObject? firework;

    /// <summary>Delay between the trigger and the launch, seconds.</summary>
    public float waitBeforeLaunch;

    protected override void Start()
    {
        launch = new LaunchSequence(this);
        launchRun = Coroutine.Spare(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarParts.PlayerCarTag))
            return;
        // Once a lap: the launch of the last lap is long over and runs again on the same objects.
        if (launchRun is { IsFinished: false } || launch is { Moving: true })
        {
            StartCoroutine(new LaunchSequence(this));
            return;
        }
        launch ??= new LaunchSequence(this);
        launch.Rewind();
        launchRun = RestartCoroutine(launchRun, launch);
    }

    private LaunchSequence? launch;
    private Coroutine? launchRun;

    /// <summary>Waits, lights the firework, lets it burn for <see cref="BurnSeconds"/>, puts it out.</summary>
    private sealed class LaunchSequence(Firework owner) : ReusableSequence
    {
        private static readonly WaitForSeconds Burn = new(BurnSeconds);
        private WaitForSeconds? delay = owner.waitBeforeLaunch > 0f ? new WaitForSeconds(owner.waitBeforeLaunch) : null;
        private ParticleSystem? ps;
        private int stage;

        public override void Rewind()
        {
            stage = 0;
            ps = null;
            Current = null;
        }

        protected override bool Advance()
        {
            switch (stage)
            {
                case 0:
                    if (owner.waitBeforeLaunch > 0f)
                    {
                        // The wait is read when the launch starts; a new length gets a new instruction.
                        if (delay is null || delay.Seconds != owner.waitBeforeLaunch)
                            delay = new WaitForSeconds(owner.waitBeforeLaunch);
                        Current = delay;
                        stage = 1;
                        return true;
                    }
                    goto case 1;
                case 1:
                    ps = owner.firework?.GetComponent<ParticleSystem>();
                    ps?.Play();
                    Current = Burn;
                    stage = 2;
                    return true;
                case 2:
                    ps?.Stop();
                    ps = null;
                    Current = null;
                    stage = 3;
                    return false;
                default:
                    return false;
            }
        }
    }
}

/// <summary>A trigger volume that puts a firework out when a player's car drives through.</summary>
public sealed class StopFirework : Component
{
    public GameObject? firework;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CarParts.PlayerCarTag))
            firework?.GetComponent<ParticleSystem>()?.Stop();
    }
}
