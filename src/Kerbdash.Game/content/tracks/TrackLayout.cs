using System.Globalization;
using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>A named pose on the track: a marker, a checkpoint, a trigger's centre.</summary>
public sealed record TrackMarker(string Name, float Distance, Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A trigger box on the track: centre and rotation of the marker, full size along its right, up and forward axes.</summary>
public sealed record TrackVolume(TrackMarker Marker, Vector3 Size);

/// <summary>An axis-aligned box in world space.</summary>
public sealed record WorldBox(string Name, Vector3 Centre, Vector3 Size);

/// <summary>
/// Everything placed along a track, worked out from its definition: the centre line and what
/// each stretch of it is, the driving line's waypoints and every named marker. Pure data in the
/// file's metres: the checks read it and the scene builder turns it into objects in game units
/// (<see cref="TrackScale"/>), so both see the same track.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Spacing of the driving line's waypoints, metres: half a unit, fine enough for a target 1.45 units ahead.</summary>
    public const float WaypointSpacing = 0.5f * TrackScale.MetresPerUnit;

    /// <summary>Where the path follower puts a car's target ahead of its progress: 1.45 units, in metres.</summary>
    public const float TargetLead = 1.45f * TrackScale.MetresPerUnit;

    private TrackLayout(TrackDefinition definition, CentreLine line)
    {
        Definition = definition;
        Line = line;
        int n = line.Count;
        Surface = new SurfaceKind[n];
        LeftEdge = new EdgeKind[n];
        RightEdge = new EdgeKind[n];
        IsBridge = new bool[n];
        for (int k = 0; k < n; k++)
        {
            float u = line[k].U;
            Surface[k] = definition.Road.Surface;
            foreach (SurfaceStretch s in definition.Stretches)
                if (s.Span.Contains(u, line.ControlCount)) Surface[k] = s.Surface;
            LeftEdge[k] = RightEdge[k] = definition.Road.Edge;
            foreach (EdgeStretch e in definition.Edges)
            {
                if (!e.Span.Contains(u, line.ControlCount)) continue;
                if (e.Side.HasFlag(RoadSide.Left)) LeftEdge[k] = e.Kind;
                if (e.Side.HasFlag(RoadSide.Right)) RightEdge[k] = e.Kind;
            }
            foreach (BridgeSpec b in definition.Bridges)
            {
                if (!b.Span.Contains(u, line.ControlCount)) continue;
                // A bridge always has parapets: nothing to fall off.
                IsBridge[k] = true;
                LeftEdge[k] = RightEdge[k] = EdgeKind.Wall;
            }
        }
    }

    public TrackDefinition Definition { get; }

    public CentreLine Line { get; }

    public SurfaceKind[] Surface { get; }

    public EdgeKind[] LeftEdge { get; }

    public EdgeKind[] RightEdge { get; }

    public bool[] IsBridge { get; }

    /// <summary>The driving line, from a little before the start line round to it again.</summary>
    public IReadOnlyList<Vector3> Waypoints { get; private set; } = [];

    /// <summary>Distance along the centre line of the driving line's first waypoint (negative: before the start line).</summary>
    public float PathStart { get; private set; }

    public TrackVolume StartLine { get; private set; } = null!;

    public IReadOnlyList<TrackMarker> StartPositions { get; private set; } = [];

    public IReadOnlyList<TrackMarker> Targets { get; private set; } = [];

    public IReadOnlyList<TrackMarker> Checkpoints { get; private set; } = [];

    public IReadOnlyList<(TrackVolume Volume, AiTriggerSpec Spec)> AiTriggers { get; private set; } = [];

    public IReadOnlyList<(TrackVolume Volume, JumpSpec Spec)> Jumps { get; private set; } = [];

    public IReadOnlyList<(TrackVolume Volume, BoostSpec Spec)> Boosts { get; private set; } = [];

    public IReadOnlyList<WorldBox> RespawnZones { get; private set; } = [];

    /// <summary>The ground the track sits on.</summary>
    public TrackTerrain Terrain { get; private set; } = null!;

    /// <summary>Half of the road's width plus its verge at a sample: where the edge (wall or open) is.</summary>
    public float EdgeOffset(int sample) => Line[sample].Width * 0.5f + Definition.Road.Verge;

    public static TrackLayout Build(TrackDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var line = new CentreLine(definition.Points, definition.Road.Width, definition.Road.SampleSpacing);
        var layout = new TrackLayout(definition, line);
        layout.PlaceLine();
        layout.PlaceGrid();
        layout.PlaceCheckpoints();
        layout.PlaceTriggers();
        layout.Terrain = new TrackTerrain(layout);
        layout.PlaceRespawnZones();
        return layout;
    }

    public TrackMarker MarkerAt(string name, float distance, float across = 0f, float lift = 0f)
    {
        CentreSample s = Line.At(distance);
        return new TrackMarker(name, Line.Wrap(distance), s.Across(across, lift), s.Rotation);
    }

    private void PlaceLine()
    {
        GridSpec grid = Definition.Grid;
        PathStart = -grid.PathLead;
        int count = Math.Max(4, (int)MathF.Round(Line.Length / WaypointSpacing));
        float step = Line.Length / count;
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
            points[i] = Line.At(PathStart + i * step).Position;
        Waypoints = points;

        CentreSample at = Line.At(0f);
        float span = at.Width + 2f * Definition.Road.Verge;
        StartLine = new TrackVolume(new TrackMarker("StartLine_lapCounter", 0f, at.Position + at.Up * 2f, at.Rotation), new Vector3(span, 4f, 2f));
    }

    private void PlaceGrid()
    {
        GridSpec grid = Definition.Grid;
        var starts = new List<TrackMarker>();
        var targets = new List<TrackMarker>();
        for (int slot = 1; slot <= grid.Slots; slot++)
        {
            // Staggered two by two behind the driving line's first waypoint, pole on the left. Player 1's
            // slot is the back of the grid and player 2's the place beside it: the players race through
            // the field, as the positions shown before the start (last, last but one) say.
            int fromPole = grid.Slots - slot;
            float back = grid.PathLead + grid.FirstGap + fromPole * grid.RowSpacing * 0.5f;
            float across = (fromPole % 2 == 0 ? -1f : 1f) * grid.Lateral;
            starts.Add(MarkerAt("Start_Position_0" + slot.ToString(CultureInfo.InvariantCulture), -back, across));
            targets.Add(MarkerAt($"P{slot}_Target", PathStart + TargetLead));
        }
        StartPositions = starts;
        Targets = targets;
    }

    private void PlaceCheckpoints()
    {
        int count = Math.Max(4, (int)MathF.Round(Line.Length / Definition.CheckpointSpacing));
        float step = Line.Length / count;
        var checkpoints = new List<TrackMarker>(count);
        for (int i = 0; i < count; i++)
        {
            // Checkpoint 1 sits half a step past the line, so none sits on the grid; none sits on a ramp either,
            // where a respawned car would land inside it.
            float d = (i + 0.5f) * step;
            if (OnRamp(d)) continue;
            checkpoints.Add(MarkerAt((checkpoints.Count + 1).ToString(CultureInfo.InvariantCulture), d));
        }
        Checkpoints = checkpoints;
    }

    /// <summary>Whether a distance along the lap lies on a jump ramp or just after its lip.</summary>
    public bool OnRamp(float distance)
    {
        foreach (JumpSpec j in Definition.Jumps)
        {
            float centre = Line.DistanceOf(j.At);
            float from = Line.Wrap(centre - j.Length * 0.5f - 1f), length = j.Length + 4f;
            float into = Line.Wrap(distance - from);
            if (into <= length) return true;
        }
        return false;
    }

    private void PlaceTriggers()
    {
        var jumps = new List<(TrackVolume, JumpSpec)>();
        foreach (JumpSpec j in Definition.Jumps)
        {
            float d = Line.DistanceOf(j.At);
            CentreSample s = Line.At(d);
            // The trigger sits on the ramp's lip, where the car leaves the ground.
            TrackMarker lip = MarkerAt($"TriggerJumpBoost_{jumps.Count + 1:00}", d + j.Length * 0.5f, 0f, j.Height + 1f);
            jumps.Add((new TrackVolume(lip, new Vector3(s.Width, 3f, 1.5f)), j));
        }
        Jumps = jumps;

        var boosts = new List<(TrackVolume, BoostSpec)>();
        foreach (BoostSpec b in Definition.Boosts)
        {
            float d = Line.DistanceOf(b.At);
            TrackMarker pad = MarkerAt($"BoostPad_{boosts.Count + 1:00}", d, b.Offset, 1f);
            boosts.Add((new TrackVolume(pad, new Vector3(3.5f, 2f, b.Length)), b));
        }
        Boosts = boosts;

        var triggers = new List<(TrackVolume, AiTriggerSpec)>();
        foreach (AiTriggerSpec t in Definition.AiTriggers)
            triggers.Add((AiVolume(triggers.Count, Line.DistanceOf(t.At)), t));
        if (Definition.AiTriggers.Count == 0) AddCornerTriggers(triggers);
        AiTriggers = triggers;
    }

    /// <summary>
    /// Without designed AI triggers, every marked corner gets one at its entry that pulls the
    /// computer cars towards the inside, some of them every time and some by chance.
    /// </summary>
    private void AddCornerTriggers(List<(TrackVolume, AiTriggerSpec)> triggers)
    {
        const float Window = 60f, Threshold = 30f;
        int n = Line.Count;
        int window = Math.Max(2, (int)(Window / Line.Spacing));
        float lastCorner = float.MinValue;
        bool inCorner = false;
        for (int k = 0; k < n; k++)
        {
            float turn = SignedTurn(k, k + window);
            if (MathF.Abs(turn) < Threshold * 0.5f) inCorner = false;
            if (inCorner || MathF.Abs(turn) < Threshold) continue;
            inCorner = true;
            float d = Line[k].Distance;
            if (d - lastCorner < 80f) continue;
            lastCorner = d;
            float inside = MathF.Sign(turn) * MathF.Min(2.25f, Line[k].Width * 0.225f);
            int slots = Definition.Grid.Slots;
            var allow = new bool[slots];
            var offsets = new float[slots];
            var success = new int[slots];
            for (int s = 0; s < slots; s++)
            {
                allow[s] = s % 2 == 0;
                offsets[s] = inside * (1f - 0.2f * (s % 3));
                success[s] = 60 + 10 * (s % 4);
            }
            triggers.Add((AiVolume(triggers.Count, d), new AiTriggerSpec(Line[k].U, allow, offsets, success)));
        }
        // The last corner of the lap may run into the first one.
        if (triggers.Count > 1 && triggers[0].Item1.Marker.Distance + Line.Length - lastCorner < 80f) triggers.RemoveAt(triggers.Count - 1);
    }

    private TrackVolume AiVolume(int index, float distance)
    {
        CentreSample s = Line.At(distance);
        TrackMarker marker = MarkerAt($"TriggerAI_{index + 1:00}", distance, 0f, 2f);
        return new TrackVolume(marker, new Vector3(s.Width + 2f * Definition.Road.Verge, 4f, 3f));
    }

    /// <summary>Heading change in degrees from sample a to sample b, positive to the right.</summary>
    public float SignedTurn(int a, int b)
    {
        float total = 0f;
        for (int k = a; k < b; k++)
        {
            Vector3 f0 = Line[k].Forward, f1 = Line[k + 1].Forward;
            float h0 = MathF.Atan2(f0.X, f0.Z), h1 = MathF.Atan2(f1.X, f1.Z);
            total += MathX.DeltaAngle(h0 * 180f / MathF.PI, h1 * 180f / MathF.PI);
        }
        return total;
    }

    private void PlaceRespawnZones()
    {
        TrackTerrain t = Terrain;
        var zones = new List<WorldBox>();
        float sizeX = t.MaxX - t.MinX, sizeZ = t.MaxZ - t.MinZ;
        float cx = (t.MinX + t.MaxX) * 0.5f, cz = (t.MinZ + t.MaxZ) * 0.5f;
        float floor = t.MinHeight - 12f;
        float top = t.MaxHeight + 40f;
        zones.Add(new WorldBox("RespawnZone_Below", new Vector3(cx, floor - 5f, cz), new Vector3(sizeX + 200f, 10f, sizeZ + 200f)));
        float h = top - floor, midY = (top + floor) * 0.5f;
        zones.Add(new WorldBox("RespawnZone_West", new Vector3(t.MinX - 25f, midY, cz), new Vector3(40f, h, sizeZ + 100f)));
        zones.Add(new WorldBox("RespawnZone_East", new Vector3(t.MaxX + 25f, midY, cz), new Vector3(40f, h, sizeZ + 100f)));
        zones.Add(new WorldBox("RespawnZone_South", new Vector3(cx, midY, t.MinZ - 25f), new Vector3(sizeX + 100f, h, 40f)));
        zones.Add(new WorldBox("RespawnZone_North", new Vector3(cx, midY, t.MaxZ + 25f), new Vector3(sizeX + 100f, h, 40f)));
        if (Definition.WaterLevel is { } level)
        {
            // A car that reaches the water is sent back before it sinks out of sight.
            float depth = level - 0.4f - floor;
            zones.Add(new WorldBox("RespawnZone_Water", new Vector3(cx, floor + depth * 0.5f, cz), new Vector3(sizeX, depth, sizeZ)));
        }
        RespawnZones = zones;
    }
}
