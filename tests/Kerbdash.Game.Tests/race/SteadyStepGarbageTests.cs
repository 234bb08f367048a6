using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

/// <summary>
/// Once the cars are racing, the game's own share of a step (every component's per-frame, per-step and late
/// callbacks and the timed sequences between them) makes no garbage. Two marks bracket the callbacks: one made
/// before the track is loaded runs before every race component, one made once the race is under way runs after.
/// The physics step and its contact callbacks lie outside the brackets.
/// </summary>
public class SteadyStepGarbageTests
{
    [Theory]
    [InlineData(1, 8, 1, GameModes.Arcade, false)]
    [InlineData(1, 8, 1, GameModes.Arcade, true)]
    [InlineData(4, 4, 2, GameModes.Arcade, true)]
    [InlineData(6, 4, 1, GameModes.TimeTrial, true)]
    [InlineData(7, 8, 2, GameModes.Arcade, true)]
    public void A_racing_step_of_the_games_components_allocates_nothing(int track, int cars, int players, string mode, bool withInterface)
    {
        var choices = new RaceChoices { Track = track, Mode = mode, Players = players, Laps = 3, Difficulty = 1, Seed = 1, Cars = cars };
        using var host = RaceSimulation.CreateHost(choices, withInterface: withInterface);
        var firstObject = host.CreateObject("first mark");
        host.DontDestroyOnLoad(firstObject);
        var first = firstObject.AddComponent<Mark>();
        var race = new RaceSimulation(host, choices);

        // Ten seconds of racing first: the cars wake, meet the pads and each other, and every reused sequence has run once.
        while (!race.IsOver && race.LapCounter is not { Timer: > 10f })
            race.Step();
        var last = host.CreateObject("last mark").AddComponent<Mark>();
        race.Step();

        long garbage = 0, steps = 0;
        while (!race.IsOver && race.LapCounter!.Timer < 40f)
        {
            race.Step();
            garbage += last.FixedAt - first.UpdateAt + (last.LateAt - first.LateAt);
            steps++;
        }
        Assert.InRange(steps, 1490, 1510);
        Assert.Equal(0, garbage);
    }

    /// <summary>
    /// A whole step, the physics and its contact callbacks included, makes no garbage from ten seconds in until the
    /// first car is home: storage the physics grows when a step reaches a new peak (more new contacts than ever
    /// before, a car first meeting a wall late in the race) is reserved before the race.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(1, 8)]
    public void A_whole_racing_step_allocates_nothing_until_the_finish(int track, int cars)
    {
        var choices = new RaceChoices { Track = track, Laps = 3, Difficulty = 1, Seed = 1, Cars = cars };
        using var host = RaceSimulation.CreateHost(choices);
        var race = new RaceSimulation(host, choices);
        while (!race.IsOver && race.LapCounter is not { Timer: > 10f })
            race.Step();

        long garbage = 0, steps = 0;
        while (!race.IsOver && !race.LapCounter!.raceFinished.Contains(true))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Step();
            garbage += GC.GetAllocatedBytesForCurrentThread() - before;
            steps++;
        }
        Assert.InRange(steps, 3000, 20_000);
        Assert.Equal(0, garbage);
    }

    /// <summary>
    /// Drawing a racing frame, the views and the whole HUD painted, makes no garbage either: the position and lap
    /// labels change between texts the race keeps, the clock is rewritten from characters, and none of it may cost
    /// a string or a parse on the way to the painter.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 2)]
    public void Drawing_a_racing_frame_with_its_interface_allocates_nothing(int track, int players)
    {
        var choices = new RaceChoices { Track = track, Players = players, Laps = 3, Difficulty = 1, Seed = 1, Cars = 8 };
        using var host = RaceSimulation.CreateHost(choices, withInterface: true);
        var backend = new CountingBackend();
        var render = host.AddSystem(new RenderSystem(backend));
        render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        var race = new RaceSimulation(host, choices);
        while (!race.IsOver && race.LapCounter is not { Timer: > 8f })
        {
            race.Step();
            render.Render();
        }

        long garbage = 0;
        int frames = 0, placeChanges = 0;
        string? place = race.LapCounter!.Txt_P1?.Value;
        while (!race.IsOver && race.LapCounter.Timer < 30f)
        {
            race.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            render.Render();
            garbage += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (!ReferenceEquals(place, race.LapCounter.Txt_P1?.Value)) (place, placeChanges) = (race.LapCounter.Txt_P1?.Value, placeChanges + 1);
        }
        Assert.True(frames > 1000, $"{frames} frames drawn");
        Assert.True(backend.Texts > frames, "the interface was painted");
        Assert.True(placeChanges > 0, "the place shown never changed, so its label was never laid out again");
        Assert.Equal(0, garbage);
    }

    /// <summary>
    /// An online race's frame is drawn without garbage too, the standings with the members' round trips on show: a
    /// member's own view of a room of two with two computer cars.
    /// </summary>
    [Fact]
    public void Drawing_a_racing_frame_of_an_online_race_allocates_nothing()
    {
        using var hosts = new Online.OnlineRaceHosts(laps: 1, "ann", "bob");
        var ann = hosts[0];
        var backend = new CountingBackend();
        var render = ann.Host.AddSystem(new RenderSystem(backend));
        render.UiPass.Style = UiTheme.Default.CreateDrawStyle();
        hosts.LoadTrack();
        for (int i = 0; i < 60 * 40 && ann.Laps is not { Timer: > 6f }; i++)
        {
            hosts.Frames();
            render.Render();
        }
        Assert.True(ann.Laps is { Timer: > 6f }, "the race never got going");
        Assert.Equal(4, RaceStandingsTests.Standings(ann.Host).Shown.Count);

        long garbage = 0;
        int frames = 0;
        long texts = backend.Texts;
        while (ann.Laps.Timer < 16f && !ann.Laps.raceFinished[0])
        {
            hosts.Frames();
            long before = GC.GetAllocatedBytesForCurrentThread();
            render.Render();
            garbage += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
        }
        Assert.True(frames > 300, $"{frames} frames drawn");
        Assert.True(backend.Texts - texts > frames, "the interface was painted");
        Assert.Equal(0, garbage);
    }

    /// <summary>A backend that draws nothing but paints the interface, counting its texts, with no garbage of its own.</summary>
    private sealed class CountingBackend : IRenderBackend, IUiPainter
    {
        public long Texts;

        public int ScreenWidth => 1280;

        public int ScreenHeight => 720;

        public void BeginFrame(float resolutionScale) { }

        public void Preload(Mesh mesh) { }

        public void Preload(Texture texture) { }

        public void BeginView(in ViewSetup view) { }

        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }

        public void DrawQuads(ReadOnlySpan<DynamicVertex> vertices, Texture? texture, BlendMode blend) { }

        public void EndView() { }

        public IUiPainter BeginUi() => this;

        public void EndUi() { }

        public void EndFrame() { }

        public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;

        public float LineHeight(string font, float size) => size;

        public void FillRect(UiRect rect, Color color) { }

        public void DrawSprite(Texture sprite, UiRect rect, UiRect source, Color tint) { }

        public void DrawSliced(Texture sprite, UiRect rect, float borderScale, bool fillCenter, Color tint) { }

        public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, float outlineWidth, Color outlineColor) => Texts++;

        public void PushClip(UiRect rect) { }

        public void PopClip() { }
    }

    private sealed class Mark : Component
    {
        public long UpdateAt, FixedAt, LateAt;

        protected override void Update() => UpdateAt = GC.GetAllocatedBytesForCurrentThread();

        protected override void FixedUpdate() => FixedAt = GC.GetAllocatedBytesForCurrentThread();

        protected override void LateUpdate() => LateAt = GC.GetAllocatedBytesForCurrentThread();
    }
}
