using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race.Hud;

/// <summary>
/// The bar under each player's speed reading: a row of segments that light up to the car's share
/// of its top speed, the last ones hot, so the speed reads from the corner of the eye without
/// reading the number.
/// </summary>
public sealed class SpeedGauge : Component
{
    /// <summary>Segments in a bar.</summary>
    public const int Segments = 14;

    /// <summary>The last segments, lit only near top speed, glow in the accent colour.</summary>
    public const int HotSegments = 3;

    private static readonly Color Unlit = UiPalette.PanelEdge.WithAlpha(0.55f);

    public Game_Manager? Manager { get; set; }

    /// <summary>Player 1's segments, left to right.</summary>
    public List<Image> P1 { get; } = [];

    /// <summary>Player 2's segments, shown while player 2's camera is.</summary>
    public List<Image> P2 { get; } = [];

    /// <summary>How many segments a speed lights: none standing, all from top speed on.</summary>
    public static int Lit(float speed, float topSpeed)
    {
        if (!(topSpeed > 0f) || !(speed > 0f))
            return 0;
        return Math.Clamp((int)MathF.Ceiling(speed / topSpeed * Segments - 0.25f), 0, Segments);
    }

    protected override void Update()
    {
        if (Manager is not { list_Cars: { Count: > 0 } cars } manager)
            return;
        if (cars[0] is { } first)
            Show(P1, first);
        if (manager.cam_P2 is { } cam && cam.GameObject.ActiveInHierarchy && cars.Count > 1 && cars[1] is { } second)
            Show(P2, second);
    }

    private static void Show(List<Image> bar, CarController car)
    {
        float speed = car.rb?.Velocity.Length() ?? 0f;
        int lit = Lit(speed, car.MaxSpeed);
        for (int i = 0; i < bar.Count; i++)
        {
            Color color = i >= lit ? Unlit : i >= Segments - HotSegments ? UiPalette.Accent : UiPalette.Electric;
            if (bar[i].Color != color)
                bar[i].Color = color;
        }
    }
}
