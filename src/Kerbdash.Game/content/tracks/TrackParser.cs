/*
 * Turns TOML text into a TrackDefinition by walking the parsed tables through Node wrappers that
 * share one Reader and so one fault list. Parse reads the road and its points first, because the
 * point count bounds the positions on the track and the road supplies defaults to later sections.
 * A typed read that meets a bad value records a fault and hands back its fallback, so reading goes
 * on and one run can gather many faults. Only at the end does Parse look at the list and choose
 * between a definition and null.
 */
using System.Globalization;
using Tomlyn;
using Tomlyn.Model;

namespace Kerbdash.Game.Content.Tracks;

/// <summary>
/// Reads a track file (TOML). Every fault is collected with the key it concerns, so a designer
/// sees all of them at once; unknown keys are faults too, because a misspelt key would otherwise
/// be silently ignored.
/// </summary>
public static class TrackParser
{
    /// <summary>
    /// Both limits are inclusive and apply to the road's own width and to the width a single point
    /// may set.
    /// </summary>
    public const float MinWidth = 7f;
    public const float MaxWidth = 26f;

    /// <summary>Parses a track; <paramref name="errors"/> is empty exactly when a definition is returned.</summary>
    public static TrackDefinition? Parse(string text, int number, out IReadOnlyList<string> errors)
    {
        // Null text is a caller's mistake and throws; mistakes inside the text are collected
        // instead.
        ArgumentNullException.ThrowIfNull(text);
        var faults = new List<string>();
        // The caller gets this same list object, so faults added further down show up in errors
        // without another assignment.
        errors = faults;
        TomlTable root;
        try
        {
            // A null result is treated as an empty table, which then fails on the required keys.
            root = TomlSerializer.Deserialize<TomlTable>(text) ?? new TomlTable();
        }
        catch (TomlException e)
        {
            // With a syntax error there is no table to walk, so this one fault ends the parse.
            faults.Add($"not valid TOML: {FirstLine(e.Message)}");
            return null;
        }

        // The Reader holds the list that errors refers to. The root Node has an empty path, so its
        // keys are named without a leading dot.
        var r = new Reader(faults);
        var top = new Node(r, root, "");
        // The empty string only stands in after a fault has been recorded, so it cannot reach a
        // finished definition when the key is absent.
        string name = top.String("name", required: true) ?? "";
        string description = top.String("description") ?? "";
        int laps = top.Int("laps", 3, 1, 99);

        var road = ReadRoad(top.Table("road", required: true));
        var points = ReadPoints(top.Table("road", required: true), road);
        // Upper limit, inclusive, for positions given as point index plus fraction. With 40
        // points, 39.5 lies halfway along the closing piece from point 39 back to point 0.
        int count = points.Count;
        var theme = ReadTheme(top.Table("theme"));
        var terrain = ReadTerrain(top.Table("terrain"), road);
        // No water table gives null, while a water table without a level gives a level of 0; the
        // two cases stay distinct in the definition.
        float? water = top.Table("water") is { } w ? w.Float("level", 0f, -500f, 500f) : null;
        var grid = ReadGrid(top.Table("grid"));
        float checkpointSpacing = top.Table("checkpoints") is { } cp ? cp.Float("spacing", 12f, 2f, 60f) : 12f;

        var stretches = new List<SurfaceStretch>();
        // The surface is required, so the road surface passed as fallback only fills the record
        // once a fault is already noted.
        foreach (var s in top.Tables("stretch"))
            stretches.Add(new SurfaceStretch(ReadSpan(s, count), s.Enum("surface", road.Surface, required: true)));
        var edges = new List<EdgeStretch>();
        foreach (var e in top.Tables("edge"))
            edges.Add(new EdgeStretch(ReadSpan(e, count), e.Enum("side", RoadSide.Both), e.Enum("kind", EdgeKind.Wall, required: true)));
        var bridges = new List<BridgeSpec>();
        // The default name is built before the bridge is added and counts named bridges too: an
        // unnamed bridge that follows one named bridge becomes Bridge_02.
        foreach (var b in top.Tables("bridge"))
            bridges.Add(new BridgeSpec(ReadSpan(b, count), b.String("name") ?? $"Bridge_{bridges.Count + 1:00}"));
        var jumps = new List<JumpSpec>();
        foreach (var j in top.Tables("jump"))
        {
            jumps.Add(new JumpSpec(j.Float("at", 0f, 0f, count, required: true), j.Float("height", 1.2f, 0.2f, 5f), j.Float("length", 8f, 2f, 30f),
                j.Float("boost_force", 10f, 0f, 100f), j.Float("boost_duration", 1f, 0f, 10f)));
        }
        var boosts = new List<BoostSpec>();
        foreach (var b in top.Tables("boost"))
        {
            boosts.Add(new BoostSpec(b.Float("at", 0f, 0f, count, required: true), b.Float("length", 6f, 1f, 30f), b.Float("offset", 0f, -12f, 12f),
                b.Float("boost_force", 10f, 0f, 100f), b.Float("boost_duration", 1f, 0f, 10f)));
        }
        var triggers = new List<AiTriggerSpec>();
        foreach (var t in top.Tables("ai_trigger"))
        {
            triggers.Add(new AiTriggerSpec(t.Float("at", 0f, 0f, count, required: true), t.Bools("allow_random"), t.Floats("offsets"), t.Ints("success")));
        }
        var scenery = new List<ScenerySpec>();
        foreach (var s in top.Tables("scenery"))
        {
            // Giving either end makes both required, so a lone from is reported as a missing to.
            // With neither key the span stays null.
            Span? span = s.Has("from") || s.Has("to") ? ReadSpan(s, count) : null;
            scenery.Add(new ScenerySpec(s.Enum("kind", SceneryKind.Trees, required: true), s.Int("count", 0, 0, 5000), s.Float("spacing", 0f, 0f, 500f),
                s.Float("near", 4f, 0f, 1000f), s.Float("far", 60f, 0f, 2000f), s.Enum("side", RoadSide.Both), span, s.Int("seed", 1, 0, int.MaxValue),
                s.Float("scale", 1f, 0.1f, 10f)));
        }
        var leaderboard = new List<LeaderboardEntry>();
        foreach (var l in top.Tables("leaderboard"))
        {
            string entryName = l.String("name", required: true) ?? "";
            // The length counts UTF-16 units, so a character outside the basic plane takes two of
            // the five.
            if (entryName.Length is < 1 or > 5 || entryName.Contains(',', StringComparison.Ordinal))
                r.Fault(l.Path("name"), $"'{entryName}' must be 1 to 5 characters without a comma");
            leaderboard.Add(new LeaderboardEntry(entryName, l.Int("ms", 60000, 1, 3_600_000, required: true)));
        }
        var (props, effects) = TrackPropsParser.Read(top, count);
        // This list has to match the top-level keys read above, including prop and effects, which
        // TrackPropsParser reads. A new section whose key is not added here would be refused as
        // unknown.
        top.RejectUnknown("name", "description", "laps", "road", "theme", "terrain", "water", "grid", "checkpoints", "stretch", "edge", "bridge",
            "jump", "boost", "ai_trigger", "scenery", "leaderboard", "prop", "effects");

        // The single point where faults decide the result. Fallback values put in place of bad
        // input are dropped here along with the records that hold them.
        if (faults.Count > 0) return null;
        return new TrackDefinition(number, name, description, laps, theme, road, points, stretches, edges, bridges, terrain, water, grid, checkpointSpacing,
            jumps, boosts, triggers, scenery, leaderboard)
        {
            Props = props,
            Effects = effects,
        };
    }

    private static RoadSpec ReadRoad(Node? road)
    {
        // Parse asks for the road as required, so a null here means a fault is already recorded;
        // this spec merely lets the remaining sections be read and checked.
        if (road is null) return new RoadSpec(12f, SurfaceKind.Asphalt, 3f, SurfaceKind.Grass, EdgeKind.Wall, 1.6f, false, LineStyle.Dashed, 2f);
        var spec = new RoadSpec(
            road.Float("width", 12f, MinWidth, MaxWidth),
            road.Enum("surface", SurfaceKind.Asphalt),
            road.Float("verge", 3f, 0f, 20f),
            road.Enum("verge_surface", SurfaceKind.Grass),
            road.Enum("edge", EdgeKind.Wall),
            road.Float("wall_height", 1.6f, 0.3f, 6f),
            road.Bool("kerbs", false),
            road.Enum("lines", LineStyle.Dashed),
            road.Float("sample_spacing", 2f, 0.5f, 5f));
        // The points key is read by ReadPoints from this same table, so it must be listed here
        // although this method does not use it.
        road.RejectUnknown("width", "surface", "verge", "verge_surface", "edge", "wall_height", "kerbs", "lines", "sample_spacing", "points");
        return spec;
    }

    private static List<ControlPoint> ReadPoints(Node? road, RoadSpec spec)
    {
        var points = new List<ControlPoint>();
        if (road is null) return points;
        foreach (var p in road.Tables("points", required: true))
        {
            // Null records that the point sets no width of its own. The road width is passed only
            // as the fallback for a value that has just been faulted.
            float? width = p.Has("width") ? p.Float("width", spec.Width, MinWidth, MaxWidth) : null;
            points.Add(new ControlPoint(p.Float("x", 0f, -20000f, 20000f, required: true), p.Float("z", 0f, -20000f, 20000f, required: true),
                p.Float("y", 0f, -1000f, 2000f), width, p.Float("bank", 0f, -30f, 30f)));
            p.RejectUnknown("x", "z", "y", "width", "bank");
        }
        if (points.Count is > 0 and < 4) road.Reader.Fault(road.Path("points"), $"a closed centre line needs at least 4 points, not {points.Count}");
        return points;
    }

    private static TrackTheme ReadTheme(Node? theme)
    {
        // Holds only the colours the file overrides, keyed by exact, case-sensitive name; it stays
        // empty when there is no palette.
        var palette = new Dictionary<string, Rgb>(StringComparer.Ordinal);
        if (theme is null)
        {
            // The same values serve as fallbacks for single keys below, so a change to one set
            // needs the same change in the other.
            return new TrackTheme(TimeOfDay.Day, new Rgb(0x3f, 0x7f, 0xd0), new Rgb(0xbf, 0xe0, 0xf5), new Rgb(0xff, 0xf4, 0xdc), 50f, 135f,
                new Rgb(0x80, 0x90, 0xa8), new Rgb(0xcf, 0xe3, 0xf0), 250f, 900f, palette);
        }
        if (theme.Table("palette") is { } p)
        {
            // Palette names are checked against TrackPalette.Defaults instead of a literal list,
            // so a colour added there is accepted here with no change.
            foreach (string key in p.Keys)
            {
                if (!TrackPalette.Defaults.ContainsKey(key))
                {
                    theme.Reader.Fault(p.Path(key), $"no such palette colour (known: {string.Join(", ", TrackPalette.Defaults.Keys)})");
                    continue;
                }
                // The key is known to be present, so the default colour is stored only when the
                // value was refused and a fault recorded.
                palette[key] = p.Colour(key, default);
            }
        }
        var result = new TrackTheme(
            theme.Enum("time_of_day", TimeOfDay.Day),
            theme.Colour("sky_top", new Rgb(0x3f, 0x7f, 0xd0)),
            theme.Colour("sky_horizon", new Rgb(0xbf, 0xe0, 0xf5)),
            theme.Colour("sun_colour", new Rgb(0xff, 0xf4, 0xdc)),
            theme.Float("sun_elevation", 50f, -90f, 90f),
            theme.Float("sun_azimuth", 135f, -360f, 360f),
            theme.Colour("ambient", new Rgb(0x80, 0x90, 0xa8)),
            theme.Colour("fog_colour", new Rgb(0xcf, 0xe3, 0xf0)),
            theme.Float("fog_start", 250f, 0f, 10000f),
            theme.Float("fog_end", 900f, 1f, 20000f),
            palette);
        // Compares the values in effect, defaults included: fog_start = 1000 on its own fails,
        // because fog_end is then 900. Equal distances fail too.
        if (result.FogEnd <= result.FogStart) theme.Reader.Fault(theme.Path("fog_end"), "must be beyond fog_start");
        theme.RejectUnknown("time_of_day", "sky_top", "sky_horizon", "sun_colour", "sun_elevation", "sun_azimuth", "ambient", "fog_colour", "fog_start",
            "fog_end", "palette");
        return result;
    }

    /// <summary>
    /// The ground takes the road's verge surface unless told otherwise, which is why the road must
    /// be read first. The defaults for a missing table repeat the per-key fallbacks below and must
    /// change with them.
    /// </summary>
    private static TerrainSpec ReadTerrain(Node? terrain, RoadSpec road)
    {
        if (terrain is null) return new TerrainSpec(road.VergeSurface, 0f, 4f, 140f, 0f, 0f, 160f, 30f, 1);
        var spec = new TerrainSpec(
            terrain.Enum("surface", road.VergeSurface),
            terrain.Float("base", 0f, -500f, 2000f),
            terrain.Float("relief", 4f, 0f, 200f),
            terrain.Float("feature_size", 140f, 10f, 5000f),
            terrain.Float("gradient_x", 0f, -1f, 1f),
            terrain.Float("gradient_z", 0f, -1f, 1f),
            terrain.Float("margin", 160f, 20f, 2000f),
            terrain.Float("blend", 30f, 2f, 500f),
            terrain.Int("seed", 1, 0, int.MaxValue));
        terrain.RejectUnknown("surface", "base", "relief", "feature_size", "gradient_x", "gradient_z", "margin", "blend", "seed");
        return spec;
    }

    private static GridSpec ReadGrid(Node? grid)
    {
        // Rows 10 m (1.7 units) apart leave a car length and a half between cars in one lane.
        if (grid is null) return new GridSpec(GridSpec.DefaultSlots, 6f, 10f, 3f, 8f);
        var spec = new GridSpec(grid.Int("slots", GridSpec.DefaultSlots, 1, 16), grid.Float("first_gap", 6f, 1f, 50f), grid.Float("row_spacing", 10f, 3f, 30f),
            grid.Float("lateral", 3f, 0f, 12f), grid.Float("path_lead", 8f, 2f, 50f));
        grid.RejectUnknown("slots", "first_gap", "row_spacing", "lateral", "path_lead");
        return spec;
    }

    /// <summary>
    /// Reads both ends on the centre line's scale of point index plus fraction. The ends are not
    /// compared, so from 38 to 2 passes through as written. Math.Max keeps the range from shrinking
    /// to nothing when no points were read.
    /// </summary>
    internal static Span ReadSpan(Node node, int count)
    {
        float from = node.Float("from", 0f, 0f, Math.Max(count, 1), required: true);
        float to = node.Float("to", 0f, 0f, Math.Max(count, 1), required: true);
        return new Span(from, to);
    }

    /// <summary>
    /// Keeps a parser message that runs over several lines to one entry in the fault list; Trim
    /// also drops a carriage return left before the break.
    /// </summary>
    private static string FirstLine(string message)
    {
        int n = message.IndexOf('\n', StringComparison.Ordinal);
        return (n < 0 ? message : message[..n]).Trim();
    }

    internal sealed class Reader(List<string> faults)
    {
        public void Fault(string path, string problem) => faults.Add($"{path}: {problem}");
    }

    /// <summary>One table of the file, with the dotted key path that names it in messages.</summary>
    internal sealed class Node(Reader reader, TomlTable table, string path)
    {
        public Reader Reader => reader;

        public IEnumerable<string> Keys => table.Keys;

        /// <summary>
        /// Builds the name a designer sees: laps at the root, road.width in a table,
        /// road.points[3].x in the fourth point.
        /// </summary>
        public string Path(string key) => path.Length == 0 ? key : $"{path}.{key}";

        /// <summary>
        /// Tests presence only, whatever the value's type, so callers can tell an absent key from
        /// one that equals the default.
        /// </summary>
        public bool Has(string key) => table.ContainsKey(key);

        /// <summary>
        /// Looks at this table's own keys and not at those of nested tables, which need their own
        /// call. The comparison is exact, so Width is refused where width is known.
        /// </summary>
        public void RejectUnknown(params string[] known)
        {
            foreach (string key in table.Keys)
            {
                if (Array.IndexOf(known, key) < 0) reader.Fault(Path(key), $"unknown key (known here: {string.Join(", ", known)})");
            }
        }

        /// <summary>
        /// Null covers both an absent table and a value of the wrong type; the latter is always
        /// faulted, the former only when required. The child shares this node's reader.
        /// </summary>
        public Node? Table(string key, bool required = false)
        {
            if (!Get(key, required, out object? value)) return null;
            if (value is TomlTable t) return new Node(reader, t, Path(key));
            reader.Fault(Path(key), "must be a table");
            return null;
        }

        public List<Node> Tables(string key, bool required = false)
        {
            var nodes = new List<Node>();
            if (!Get(key, required, out object? value)) return nodes;
            // Accepts both ways of writing a list of tables, repeated [[stretch]] headers and an
            // inline array. Any other type yields no items here and is faulted after the loop.
            IEnumerable<object?> items = value switch
            {
                TomlTableArray tables => tables,
                TomlArray array => array,
                _ => [],
            };
            int i = 0;
            foreach (object? item in items)
            {
                if (item is TomlTable t) nodes.Add(new Node(reader, t, $"{Path(key)}[{i}]"));
                else reader.Fault($"{Path(key)}[{i}]", "must be a table like { x = 0, z = 0 }");
                // Counts refused items too, so the index in a message is the item's zero-based
                // place in the file.
                i++;
            }
            if (value is not (TomlTableArray or TomlArray)) reader.Fault(Path(key), "must be a list of tables");
            return nodes;
        }

        public string? String(string key, bool required = false)
        {
            if (!Get(key, required, out object? value)) return null;
            if (value is string s) return s;
            reader.Fault(Path(key), "must be text in quotes");
            return null;
        }

        public bool Bool(string key, bool fallback)
        {
            if (!Get(key, false, out object? value)) return fallback;
            if (value is bool b) return b;
            reader.Fault(Path(key), "must be true or false");
            return fallback;
        }

        public float Float(string key, float fallback, float min, float max, bool required = false)
        {
            if (!Get(key, required, out object? value)) return fallback;
            // TOML whole numbers arrive as long, so width = 12 is as good as width = 12.0.
            float? number = value switch
            {
                long l => l,
                double d => (float)d,
                _ => null,
            };
            // Catches inf, nan and doubles too large for a float. NaN has to be stopped here,
            // because both range comparisons below are false for it and would let it through.
            if (number is not { } v || !float.IsFinite(v))
            {
                reader.Fault(Path(key), "must be a number");
                return fallback;
            }
            if (v < min || v > max)
            {
                reader.Fault(Path(key), $"{Format(v)} is outside {Format(min)} to {Format(max)}");
                return fallback;
            }
            return v;
        }

        public int Int(string key, int fallback, int min, int max, bool required = false)
        {
            if (!Get(key, required, out object? value)) return fallback;
            // A value such as 3.0 arrives as a double and is refused, even though it is whole.
            if (value is not long l)
            {
                reader.Fault(Path(key), "must be a whole number");
                return fallback;
            }
            // The check runs on the long, before the cast; since both limits are ints, the cast
            // that follows cannot overflow.
            if (l < min || l > max)
            {
                reader.Fault(Path(key), $"{l} is outside {min} to {max}");
                return fallback;
            }
            return (int)l;
        }

        /// <summary>
        /// Matches the text against the snake-case form of the enum's member names, so renaming a
        /// member changes what track files must say. For PropKind, camera_detach gives
        /// CameraDetach.
        /// </summary>
        public T Enum<T>(string key, T fallback, bool required = false) where T : struct, System.Enum
        {
            string? text = String(key, required);
            // String has already reported a wrong type or a missing required key, so nothing is
            // added here.
            if (text is null) return fallback;
            foreach (T candidate in System.Enum.GetValues<T>())
            {
                if (string.Equals(Snake(candidate.ToString()), text, StringComparison.Ordinal)) return candidate;
            }
            string known = string.Join(", ", System.Enum.GetValues<T>().Select(v => Snake(v.ToString())));
            reader.Fault(Path(key), $"'{text}' is not one of {known}");
            return fallback;
        }

        public Rgb Colour(string key, Rgb fallback)
        {
            string? text = String(key);
            if (text is null) return fallback;
            if (Rgb.TryParse(text, out Rgb colour)) return colour;
            reader.Fault(Path(key), $"'{text}' is not a colour like \"#4a7fd0\"");
            return fallback;
        }

        public List<bool> Bools(string key) => List<bool>(key, "true or false", v => v is bool b ? b : null);

        public List<float> Floats(string key) => List<float>(key, "numbers", v => v switch { long l => l, double d => (float)d, _ => null });

        /// <summary>
        /// Values outside 0 to 100 count as a wrong type of item and get the same message.
        /// </summary>
        public List<int> Ints(string key) => List<int>(key, "whole numbers from 0 to 100", v => v is long l and >= 0 and <= 100 ? (int)l : null);

        /// <summary>
        /// The converter returns null for an item it refuses. Each refused item adds a fault and is
        /// skipped, while an absent key gives an empty list and no fault.
        /// </summary>
        private List<T> List<T>(string key, string what, Func<object?, T?> convert) where T : struct
        {
            var items = new List<T>();
            if (!Get(key, false, out object? value)) return items;
            if (value is not TomlArray array)
            {
                reader.Fault(Path(key), $"must be a list of {what}");
                return items;
            }
            foreach (object? item in array)
            {
                // Tests the nullable for having a value, so false and 0 are kept as real items.
                if (convert(item) is { } v) items.Add(v);
                else reader.Fault(Path(key), $"must be a list of {what}");
            }
            return items;
        }

        /// <summary>
        /// The shared first step of the typed reads. When it returns true, value is not null; an
        /// absent optional key returns false without a fault.
        /// </summary>
        private bool Get(string key, bool required, out object? value)
        {
            if (table.TryGetValue(key, out value) && value is not null) return true;
            if (required) reader.Fault(Path(key), "is missing");
            return false;
        }

        /// <summary>
        /// The invariant culture keeps a decimal point in messages on any system, as TOML itself
        /// writes numbers.
        /// </summary>
        private static string Format(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

        private static string Snake(string pascal)
        {
            var sb = new System.Text.StringBuilder(pascal.Length + 4);
            for (int i = 0; i < pascal.Length; i++)
            {
                // Puts an underscore before each capital except a leading one, so CameraDetach
                // becomes camera_detach; a run of capitals would be split letter by letter.
                if (char.IsUpper(pascal[i]) && i > 0) sb.Append('_');
                sb.Append(char.ToLowerInvariant(pascal[i]));
            }
            return sb.ToString();
        }
    }
}
