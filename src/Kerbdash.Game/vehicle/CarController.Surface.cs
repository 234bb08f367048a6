using System.Collections;
using System.Numerics;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Data;

namespace Kerbdash.Game.Vehicle;

// The ground under the car: which entry of the grip table its drag values come from, and the jump boost.
public sealed partial class CarController
{
    /// <summary>Length of the ray that finds the ground under the body for <see cref="CheckSurface"/>.</summary>
    public const float SurfaceRayLength = 10f;

    // What each wheel's suspension ray stood on in this step (the collider's surface tag), or null in the
    // air. The suspension casts those rays anyway, so the grip follows the wheels for free.
    private readonly string?[] wheelSurface = new string?[4];

    /// <summary>Looks up the ground under the body and takes its grip entry; a tag the table does not list falls back to entry 0.</summary>
    public void CheckSurface()
    {
        if (gripSurface is null || rb is null)
            return;
        // From the centre of mass: the templates keep the body's origin on the ground, inside the road.
        if (!Physics.Raycast(rb.WorldCenterOfMass, -MathX.Up, out RaycastHit hit, SurfaceRayLength, Engine.Physics.LayerMask.All, QueryTriggers.Ignore))
            return;
        ApplySurface(hit.SurfaceTag);
    }

    /// <summary>
    /// Takes the grip entry of the ground most of the loaded wheels stand on. A car with fewer than
    /// two wheels down keeps what it had: a jump does not change the grip in mid-air.
    /// </summary>
    public void CheckSurfaceUnderWheels()
    {
        if (gripSurface is null)
            return;
        string? best = null;
        int bestCount = 1;
        for (int i = 0; i < wheelSurface.Length; i++)
        {
            string? tag = wheelSurface[i];
            if (tag is null)
                continue;
            int count = 0;
            for (int k = 0; k < wheelSurface.Length; k++)
            {
                if (ReferenceEquals(wheelSurface[k], tag) || string.Equals(wheelSurface[k], tag, StringComparison.Ordinal))
                    count++;
            }
            // Front wheels come first: on a tie between two surfaces the car steers with what is under its nose.
            if (count > bestCount)
            {
                best = tag;
                bestCount = count;
            }
        }
        if (best is not null)
            ApplySurface(best);
    }

    /// <summary>Applies the grip entry for ground tagged <paramref name="tag"/>; values are copied only when the surface changes.</summary>
    public void ApplySurface(string? tag)
    {
        if (gripSurface is not { } table)
            return;
        int index = IndexOfSurface(table, tag);
        if (index == LastSuface)
            return;
        CopySurface(table.listOfSurface[index]);
        LastSuface = index;
    }

    /// <summary>Index of the entry for <paramref name="tag"/>; 0, the default surface, for a tag the table does not list.</summary>
    public static int IndexOfSurface(grip_Datas table, string? tag)
    {
        ArgumentNullException.ThrowIfNull(table);
        var list = table.listOfSurface;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i]._Tag, tag, StringComparison.Ordinal))
                return i;
        }
        return 0;
    }

    /// <summary>
    /// Puts the current surface's values back on the next check, whatever <see cref="LastSuface"/> says:
    /// something else (a knock from another car) has overwritten the drag values in the meantime.
    /// </summary>
    public void ForgetSurface() => LastSuface = -1;

    /// <summary>
    /// Sideways acceleration the tyres hold on ground of full grip, units per second squared: above
    /// what any car needs at full lock and top speed on asphalt, so only a slippery surface (or a
    /// boost taken at full lock) ever meets it.
    /// </summary>
    public const float GripAcceleration = 10f;

    /// <summary>
    /// The ground's grip caps how fast the car can turn at speed: the turn rate times the speed may not
    /// exceed <see cref="GripAcceleration"/> × <see cref="GripForward"/>². So the speed a car carries
    /// round a corner of a given radius is <see cref="GripForward"/> times its speed on asphalt; on ice
    /// it runs wide instead of turning in.
    /// </summary>
    private float LimitTurnByGrip(float yawDegrees, float speed, float dt)
    {
        if (speed < 0.01f || yawDegrees == 0f)
            return yawDegrees;
        float grip = Math.Clamp(GripForward, 0f, 1f);
        float most = GripAcceleration * grip * grip / speed * MathX.Rad2Deg * dt;
        return Math.Clamp(yawDegrees, -most, most);
    }

    private void CopySurface(_Surface s)
    {
        CoeffZWhenCarIsSlow = s.CoeffZWhenCarIsSlow;
        GripForward = s.GripForward;
        BrakeForce = s.BrakeForce;
        SlideCoeff = s.SlideCoeff;
        SlideEulerAngleY = s.SlideEulerAngleY;
        SpeedShare = s.SpeedShare;
    }

    /// <summary>How fast the ground's hold on the speed limit sets in (share per second) running onto loose ground.</summary>
    public const float SpeedShareFallRate = 0.5f;

    /// <summary>How fast it lets go again back on the road: the engine, not the limit, then sets the pace.</summary>
    public const float SpeedShareRiseRate = 1f;

    // The share of the speed limit in force now. It follows the ground's share over a moment rather than at once:
    // clamped in one step, a car running onto the grass flat out would lose a third of its speed in a fiftieth of a
    // second, a wall's blow rather than the ground's drag.
    private float speedShareNow = 1f;

    /// <summary>The speed limit's share the ground allows in this step, eased towards the ground's own.</summary>
    private float GroundSpeedShare(float dt)
    {
        float target = Math.Clamp(SpeedShare, 0f, 1f);
        float rate = target < speedShareNow ? SpeedShareFallRate : SpeedShareRiseRate;
        speedShareNow = MathX.MoveTowards(speedShareNow, target, rate * dt);
        return speedShareNow;
    }

    private void NoteWheelSurface(int wheel, string? tag)
    {
        if ((uint)wheel < (uint)wheelSurface.Length)
            wheelSurface[wheel] = tag;
    }

    /// <summary>
    /// A jump boost: the speed limit rises by <paramref name="force"/> for <paramref name="duration"/>
    /// seconds of unpaused time. The car's own engine does the rest; a boost does not stack or restart.
    /// </summary>
    public IEnumerator I_JumpBoost(float force, float duration)
    {
        var boost = new JumpBoost();
        boost.Aim(this, force, duration);
        return boost;
    }

    /// <summary>
    /// <see cref="I_JumpBoost"/> written out by hand, so a boost pad can keep one and run it again for the
    /// next car once its run is over; <see cref="Run"/> is the handle of that run.
    /// </summary>
    internal sealed class JumpBoost : IEnumerator
    {
        private CarController? car;
        private float force;
        private float duration;
        private float timer;
        private int stage;

        public Coroutine? Run { get; set; }

        public bool Moving { get; private set; }

        /// <summary>Free for another car: never started, or its last run is over (stopped counts as over).</summary>
        public bool IsIdle => !Moving && Run is not { IsFinished: false };

        public object? Current => null;

        public void Aim(CarController target, float boostForce, float boostDuration)
        {
            car = target;
            force = boostForce;
            duration = boostDuration;
            timer = 0f;
            stage = 0;
        }

        public bool MoveNext()
        {
            if (car is not { } c)
                return false;
            Moving = true;
            try
            {
                return Next(c);
            }
            finally
            {
                Moving = false;
            }
        }

        public void Reset() => stage = 0;

        private bool Next(CarController c)
        {
            switch (stage)
            {
                case 0:
                    if (c.b_IsBoostEnabled)
                        return Done();
                    c.b_IsBoostEnabled = true;
                    c.offsetSpeedJumpBoost_ = force;
                    timer = 0f;
                    break;
                case 1:
                    if (!c.b_Pause)
                        timer = MathX.MoveTowards(timer, duration, c.Time.DeltaTime);
                    break;
                default:
                    return false;
            }
            if (timer != duration)
            {
                stage = 1;
                return true;
            }
            c.offsetSpeedJumpBoost_ = 0f;
            c.b_IsBoostEnabled = false;
            return Done();
        }

        private bool Done()
        {
            stage = 2;
            return false;
        }
    }
}
