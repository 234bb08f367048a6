/*
 * Drives the whole game simulation without a window: input comes from a scripted backend and
 * drawing goes to a recording one. Run calls Measure in pairs, skid components on and then off,
 * and keeps the lowest cost of each kind over three pairs. Each Measure call builds and disposes
 * its own host, so no cars or marks carry over. Within it the systems, floor and car templates
 * must exist before the cars are instantiated.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Bench;

/// <summary>
/// Eight cars on a flat floor, all at full throttle and full lock so that every wheel draws a skid
/// mark, for 30 simulated seconds: the cost of a frame with the marks and without them (the marks'
/// own share is the difference), what a frame allocates once the skids are under way, and the
/// fixed memory of the mark pool.
/// </summary>
internal sealed class SkidBench : IBench
{
    private const int Cars = 8;
    private const int Frames = 1500;
    /// <summary>
    /// At 0.02 s a frame these are the first 3 of the 30 simulated seconds; they run but are not
    /// measured, so averages divide by 1350 frames.
    /// </summary>
    private const int Warmup = 150;

    public IReadOnlyList<string> Names { get; } = ["skid-8"];

    public void Run(Report report, string filter)
    {
        if (!Stats.Wanted("skid-8", filter)) return;
        // Best of three: the machine is shared.
        double with = double.MaxValue, without = double.MaxValue, bytes = double.MaxValue, bytesWithout = double.MaxValue;
        int marks = 0, points = 0;
        for (int run = 0; run < 3; run++)
        {
            var (usWith, bytesWith, started, pool) = Measure(skids: true);
            var (usWithout, bytesNone, _, _) = Measure(skids: false);
            // Each minimum is taken on its own, so the reported time and bytes may come from
            // different runs.
            bytesWithout = Math.Min(bytesWithout, bytesNone);
            with = Math.Min(with, usWith);
            without = Math.Min(without, usWithout);
            bytes = Math.Min(bytes, bytesWith);
            // Counts, not costs: the last run's values simply replace the earlier ones.
            marks = started;
            points = pool;
        }
        report.Figure("skid-8", "frame_us_with_marks", with, "us");
        report.Figure("skid-8", "frame_us_without_marks", without, "us");
        // Timing noise can make the difference of two separate minimums negative, hence the floor
        // at zero.
        report.Figure("skid-8", "marks_us_per_frame", Math.Max(0, with - without), "us");
        report.Figure("skid-8", "bytes_per_frame_with_marks", bytes, "B");
        report.Figure("skid-8", "bytes_per_frame_without_marks", bytesWithout, "B");
        report.Figure("skid-8", "marks_started", marks, "marks");
        report.Figure("skid-8", "pool_points", points, "points");
    }

    private static (double Us, double Bytes, int Started, int PoolPoints) Measure(bool skids)
    {
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        PhysicsWorld.Of(host);
        var keys = new ScriptedInputBackend();
        host.AddSystem(new InputSystem(keys));
        host.AddSystem(new RenderSystem(new RecordingRenderBackend()));
        foreach (var (key, value) in DefaultInputsValues.BuiltIn)
            host.Prefs.SetString(key, value);
        var ground = host.CreateObject("Ground");
        ground.Tag = "Asphalt";
        // Half the box's height down, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(800f, 1f, 800f) });
        CatalogOnce(host);
        var skidders = new List<Kavo_Skid>();
        for (int i = 0; i < Cars; i++)
        {
            // Two rows of four, 12 apart: car 5 gets x = 1 * 12 - 18 = -6 and, by integer
            // division, z = 1 * 12 - 6 = 6. Templates repeat when there are fewer than eight.
            var car = host.Instantiate(CarCatalog.Templates[i % CarCatalog.Templates.Count], new Vector3((i % 4) * 12f - 18f, 0.15f, (i / 4) * 12f - 6f), Quaternion.Identity);
            var skid = car.GetComponent<Kavo_Skid>()!;
            skid.Enabled = skids;
            skidders.Add(skid);
        }
        host.RunSteps(10);
        keys.Press(KeyCode.UpArrow);
        keys.Press(KeyCode.RightArrow);
        var step = TimeSpan.FromSeconds(0.02);
        double total = 0;
        long allocated = 0;
        for (int f = 0; f < Frames; f++)
        {
            // Counts this thread's allocations only.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(step);
            if (f >= Warmup)
            {
                total += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }
        int started = skidders.Sum(s => s.MarksStarted);
        // Sums the ribbons' capacity, not the points in use.
        int pool = skids ? SkidMarks.Of(host).Ribbons.Sum(r => r.MaxPoints) : 0;
        return (total / (Frames - Warmup), allocated / (double)(Frames - Warmup), started, pool);
    }

    private static void CatalogOnce(EngineHost host)
    {
        // The first template's name stands for the whole catalogue.
        if (!host.Templates.Contains(CarCatalog.Templates[0].Name))
            CarCatalog.Register(host.Templates);
    }
}
