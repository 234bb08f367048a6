/*
 * Checks track props from the text of a track file to the objects in a loaded scene. The parser
 * tests append TOML to a small ring track from TrackFixtures and look at the definition or the
 * errors. The other two go over the tracks in TrackCatalog: one builds them in an engine host and
 * compares the scene with the definition, the other checks rules for the set as a whole.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Props;
using Kerbdash.Game.Tests.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Props;

/// <summary>Props and effects read from the track files and put into their scenes.</summary>
public class TrackPropsTests
{
    [Fact]
    public void Props_and_effects_are_read_with_their_defaults()
    {
        const string Extra = """
            [effects]
            lightning = true

            [[prop]]
            kind = "camera_detach"
            at = 1
            to = 2.5

            [[prop]]
            kind = "bumper"
            at = 3.5
            across = -7
            colour = "#ff0000"
            """;
        var def = TrackParser.Parse(TrackFixtures.Ring(Extra), 1, out var errors);
        Assert.Empty(errors);
        // Only lightning is written in the text. Head lights default to off and the low-memory
        // switch to on.
        Assert.Equal(new TrackEffects(Lightning: true, HeadLights: false, LowMemorySwitch: true), def!.Effects);
        // The text gives this prop only its kind, at = 1 and to = 2.5; the other numbers are
        // defaults and the missing colour is null.
        Assert.Equal(new PropSpec(PropKind.CameraDetach, 1f, 0f, 0f, 1f, 0f, 0f, 2.5f, null), def.Props[0]);
        Assert.Equal(PropKind.Bumper, def.Props[1].Kind);
        Assert.Equal(-7f, def.Props[1].Across);
        Assert.Equal(new Rgb(255, 0, 0), def.Props[1].Colour);
    }

    /// <summary>
    /// The cases are an unknown kind, a missing required key, an unknown key in a prop and an
    /// unknown effect. A single one of them makes the whole parse return null, and the error names
    /// the place, with the prop's index counted from 0.
    /// </summary>
    [Theory]
    [InlineData("[[prop]]\nkind = \"rocket\"\nat = 1", "prop[0].kind")]
    [InlineData("[[prop]]\nkind = \"pulse\"", "prop[0].at")]
    [InlineData("[[prop]]\nkind = \"pulse\"\nat = 1\nsize = 3", "size")]
    [InlineData("[effects]\nthunder = true", "thunder")]
    public void A_bad_prop_is_reported_with_its_key(string extra, string key)
    {
        Assert.Null(TrackParser.Parse(TrackFixtures.Ring(extra), 1, out var errors));
        Assert.Contains(errors, e => e.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_shipped_track_builds_its_props_and_every_boost_volume_boosts()
    {
        foreach (int number in TrackCatalog.Numbers)
        {
            var console = new RecordingLogSink();
            // A fresh host for each track keeps objects and errors of one from being counted for
            // the next.
            using var host = new EngineHost(new Log(console));
            BuiltTrack? built = null;
            // The callback hands out the built track while the scene loads, so built stays null
            // until then and the check after the frame also proves that the builder ran.
            host.Scenes.Add(TrackSceneBuilder.Definition(TrackCatalog.DefaultDirectory, number, b => built = b));
            // Scenes are looked up by name, and the name is the track number as
            // culture-independent text.
            host.Scenes.LoadScene(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            host.Frame(0.02);
            Assert.NotNull(built);
            Assert.Equal(0, host.ErrorCount);
            // Passes for a track with no boosts; what it rules out is a boost volume without the
            // component that does the boosting.
            Assert.All(built!.Boosts, b => Assert.NotNull(b.Trigger.GetComponent<TriggerJumpBoost>()));
            var props = host.Find("Props")!;
            // Strictly more children than listed props, so the objects made for the effects or by
            // the builder must be there too.
            Assert.True(props.Transform.ChildCount > built.Definition.Props.Count, $"track {number} has {props.Transform.ChildCount} prop objects");
            // Compared both ways: lightning without a tagged light fails, and so does a tagged
            // light on a track without lightning. The head light switch below is held to the same
            // rule.
            Assert.Equal(built.Definition.Effects.Lightning, host.FindGameObjectsWithTag(Thunder.FlickerLightTag).Length > 0);
            Assert.Equal(built.Definition.Effects.HeadLights, host.FindWithTag(HeadLight.LightOnOffTag) is not null);
        }
    }

    [Fact]
    public void Three_or_more_tracks_have_jumps_boost_pads_or_bumpers_and_the_night_track_is_lit()
    {
        var defs = TrackCatalog.Numbers.Select(n => TrackCatalog.Load(TrackCatalog.DefaultDirectory, n).Definition!).ToList();
        // Jumps, boosts and bumpers are added up per track, so one of any kind is enough for a
        // track to count.
        Assert.True(defs.Count(d => d.Jumps.Count + d.Boosts.Count + d.Props.Count(p => p.Kind == PropKind.Bumper) > 0) >= 3);
        // Dusk tracks are held to the rule as well as night ones.
        Assert.All(defs.Where(d => d.Theme.TimeOfDay is TimeOfDay.Night or TimeOfDay.Dusk), d => Assert.True(d.Effects.HeadLights));
        Assert.All(defs, d => Assert.NotEmpty(d.Props));
    }
}
