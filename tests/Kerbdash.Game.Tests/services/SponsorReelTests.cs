/*
 * Runs the sponsor reel on a small engine host with a recording render back end, and checks what
 * it shows, how it ends and that the scene is left as it was. Playing a reel starts meshing a
 * track off the game thread; a later frame builds the set, and the camera then flies over it into
 * a picture on the title card. Tests therefore wait for the meshing task first and step frames by
 * hand after that. A last test covers which track the reel advertises.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Data;
using Kerbdash.Game.Race;
using Kerbdash.Game.Services;

namespace Kerbdash.Game.Tests.Services;

/// <summary>The sponsor reel's trailer: the set it flies over a locked track, and what it leaves behind.</summary>
[Collection("ads")]
public class SponsorReelTests
{
    /// <summary>
    /// An engine with a recording back end of 1600 by 900 and an empty menu scene. One frame runs
    /// at the end of construction, so counts taken before Play describe a settled scene.
    /// </summary>
    private sealed class Stand : IDisposable
    {
        public Stand()
        {
            // Property initializers run before the constructor's body, so Console and Backend
            // already exist here.
            Host = new EngineHost(new Log(Console));
            Render = Host.AddSystem(new RenderSystem(Backend));
            Host.Scenes.Add(new SceneDefinition("Menu", (_, _) => { }));
            Host.Scenes.LoadScene("Menu");
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();
        public RecordingRenderBackend Backend { get; } = new(1600, 900);
        public EngineHost Host { get; }
        public RenderSystem Render { get; }
        public List<ShowResult> Results { get; } = [];

        public SponsorReel Play(ReelContent content, float duration = 8f) =>
            SponsorReel.Play(Host, content, duration, skipAfter: 2f, rewarded: false, testMode: true, Results.Add);

        /// <summary>Frames until the track is meshed and its set stands (the meshing runs off the game thread).</summary>
        public async Task WaitForSet(SponsorReel reel)
        {
            Assert.NotNull(reel.Preparing);
            await Settle(reel.Preparing);
            // The finished mesh becomes a set on the game thread, which takes a frame after the
            // task ends.
            Host.Frame(0.02);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Waits for the meshing to end, however it ends: the reel is what reports a failure.</summary>
    private static async Task Settle(Task? meshing)
    {
        if (meshing is null) return;
        // WhenAny does not rethrow when the meshing fails, and a failed task also counts as
        // completed. That lets the tests with unreadable tracks go on and look at how the reel
        // coped.
        await Task.WhenAny(meshing, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(meshing.IsCompleted, "the track took over a minute to mesh");
    }

    private static ReelContent Track(int number, string? directory = null) => new("Seaside Drive", "Finish in the top three on Hillcrest Pass to open it.", null, number, directory);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_reel_flies_its_camera_over_the_track_into_the_picture_and_takes_the_set_away_when_it_ends(bool skipped)
    {
        using var stand = new Stand();
        // Taken before Play; the end of the test compares against these to prove that the reel
        // took away all it added.
        int renderersBefore = stand.Render.RendererCount, camerasBefore = stand.Render.Cameras.Count;
        var skyBefore = stand.Render.Environment;
        var reel = stand.Play(Track(3));
        await stand.WaitForSet(reel);

        var stage = reel.Stage;
        Assert.NotNull(stage);
        Assert.True(stage!.RendererCount > 20, $"only {stage.RendererCount} renderers on the set");
        Assert.Equal(renderersBefore + stage.RendererCount, stand.Render.RendererCount);
        Assert.Same(stage.Picture, stand.Host.Find(SponsorReel.ObjectName)!.GetComponentInChildren<RawImage>()!.Texture);
        Assert.Equal((1600, 900), (stage.Picture.Width, stage.Picture.Height));
        Assert.NotSame(skyBefore, stand.Render.Environment);

        // The camera draws only the set, into the picture, and moves on along the track.
        stand.Render.Render();
        var view = stand.Backend.View("SponsorReel_Camera");
        Assert.Equal("sponsor-reel", view.Target);
        Assert.NotEmpty(view.Draws);
        // Membership is judged by height: anything drawn 1000 or more above the set's origin
        // counts as foreign to it.
        Assert.All(view.Draws, d => Assert.True(d.Position.Y < SponsorReelStage.Origin.Y + 1000f, $"{d.Mesh} is not on the set"));
        Vector3 from = stage.Camera.Transform.Position;
        // 50 frames of 0.02 make one second of flight.
        for (int i = 0; i < 50; i++) stand.Host.Frame(0.02);
        Assert.True(Vector3.Distance(from, stage.Camera.Transform.Position) > 1f, "the camera did not fly");

        // A window stretched to 21:9 mid-reel: the picture takes the new shape, no wider than 1920.
        (stand.Backend.ScreenWidth, stand.Backend.ScreenHeight) = (2520, 1080);
        stand.Host.Frame(0.02);
        // 2520 is cut to 1920, and the height shrinks in proportion: 1080 × 1920 / 2520 = 822.86,
        // which drops to 822.
        Assert.Equal((1920, 822), (stage.Picture.Width, stage.Picture.Height));

        if (skipped)
        {
            // With the second already flown, these 1.2 seconds carry the reel past the 2 seconds
            // before which it may not be skipped.
            for (int i = 0; i < 60; i++) stand.Host.Frame(0.02);
            reel.Skip();
        }
        else
        {
            // 400 frames are 8 seconds, which outlasts the reel by about the second already flown.
            for (int i = 0; i < 400; i++) stand.Host.Frame(0.02);
        }
        stand.Host.Frame(0.02);
        Assert.Equal([skipped ? ShowResult.Skipped : ShowResult.Finished], stand.Results);
        // The reel forgets its stage when it ends, so the test asks the reference it kept from
        // before.
        Assert.True(stage.IsReleased);
        Assert.Null(reel.Stage);
        Assert.Equal(renderersBefore, stand.Render.RendererCount);
        Assert.Equal(camerasBefore, stand.Render.Cameras.Count);
        Assert.Same(skyBefore, stand.Render.Environment);
        foreach (string name in (string[])[SponsorReel.ObjectName, "SponsorReel_Set", "SponsorReel_Sky"])
            Assert.Null(stand.Host.Find(name));
    }

    [Fact]
    public async Task Flying_the_trailer_makes_no_garbage()
    {
        using var stand = new Stand();
        var reel = stand.Play(Track(4));
        await stand.WaitForSet(reel);
        var stage = reel.Stage!;
        // One call outside the measurement absorbs first-use costs. The 500 measured calls then
        // cover 0 to 7.984 seconds of the 8 second flight, and the counter covers this thread
        // alone.
        stage.Fly(0.5f, 8f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) stage.Fly(i * 0.016f, 8f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(42, null)]                         // no such track
    [InlineData(3, "/nonexistent/kerbdash-tracks")] // no track files where it looks
    public async Task A_track_that_cannot_be_read_leaves_the_title_card_and_the_reel_still_runs_its_course(int number, string? directory)
    {
        using var stand = new Stand();
        int renderersBefore = stand.Render.RendererCount;
        var reel = stand.Play(Track(number, directory), duration: 3f);
        await Settle(reel.Preparing);
        // Two seconds into a three second reel: it is still running, with no stage. The 60 frames
        // that follow bring it to 3.2 seconds, past its end.
        for (int i = 0; i < 100; i++) stand.Host.Frame(0.02);
        Assert.Null(reel.Stage);
        for (int i = 0; i < 60; i++) stand.Host.Frame(0.02);
        Assert.Equal([ShowResult.Finished], stand.Results);
        Assert.Equal(renderersBefore, stand.Render.RendererCount);
        Assert.True(stand.Console.Lines.Count > 0, "nothing said why the trailer is missing");
    }

    [Fact]
    public async Task A_reel_that_ends_before_its_track_is_meshed_never_builds_the_set()
    {
        using var stand = new Stand();
        var reel = stand.Play(Track(3), duration: 0.05f);
        // The reel drops its reference when it ends, so the task is kept here to be waited for
        // afterwards.
        var meshing = reel.Preparing;
        // A single frame of 0.1 seconds outlasts the whole 0.05 second reel.
        stand.Host.Frame(0.1);
        Assert.Equal([ShowResult.Finished], stand.Results);
        Assert.Null(reel.Preparing);
        await Settle(meshing);
        // The mesh is now ready but has no reel to go to; these frames would expose a set built
        // too late.
        for (int i = 0; i < 5; i++) stand.Host.Frame(0.02);
        Assert.Null(stand.Host.Find("SponsorReel_Set"));
        Assert.Null(stand.Host.Find("SponsorReel_Sky"));
    }

    [Fact]
    public void The_reel_advertises_the_first_track_still_locked_and_no_track_once_all_are_open()
    {
        using var stand = new Stand();
        var table = GameData.Load().MainMenu;
        var first = AdsSetup.PickContent(stand.Host, table);
        // The number of tracks open at the start is also the index of the first locked one, since
        // the table counts from 0. The entry before it is the track the advertising line must
        // name.
        int locked = MainMenuTrackTable.OpenAtStart;
        Assert.Equal(int.Parse(table.SceneName[locked], System.Globalization.CultureInfo.InvariantCulture), first.Track);
        Assert.Equal(table.TableName[locked], first.Title);
        Assert.Contains(table.TableName[locked - 1], first.Line, StringComparison.Ordinal);

        // With every scene marked unlocked nothing is left to advertise, and the content carries a
        // null track.
        foreach (string scene in table.SceneName)
            stand.Host.Prefs.SetString(PrefsKeys.Lock(scene), PrefsKeys.Unlocked);
        Assert.Null(AdsSetup.PickContent(stand.Host, table).Track);
    }
}
