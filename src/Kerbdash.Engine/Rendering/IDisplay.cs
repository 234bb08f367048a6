namespace Kerbdash.Engine.Rendering;

/// <summary>A screen mode: size in pixels and refresh rate (0 when unknown).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>The window the game draws in: its size, the screen modes the monitor offers, full screen.</summary>
public interface IDisplay
{
    /// <summary>The drawing surface in pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool IsFullscreen { get; }

    /// <summary>The monitor's current mode.</summary>
    Resolution CurrentResolution { get; }

    /// <summary>Modes the monitor can show, smallest first, the monitor's own mode last among its size.</summary>
    IReadOnlyList<Resolution> Resolutions { get; }

    /// <summary>Resizes the window, or switches the screen to this size when <paramref name="fullscreen"/>.</summary>
    void SetResolution(int width, int height, bool fullscreen);

    void SetFullscreen(bool fullscreen);
}

/// <summary>A display of fixed size for headless runs and tests: changes are recorded, nothing is shown.</summary>
public sealed class NullDisplay(int width = 1280, int height = 720) : IDisplay
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public bool IsFullscreen { get; private set; }

    public Resolution CurrentResolution => new(1920, 1080, 60);

    public IReadOnlyList<Resolution> Resolutions { get; set; } = [new(1280, 720, 60), new(1600, 900, 60), new(1920, 1080, 60)];

    public void SetResolution(int width, int height, bool fullscreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        IsFullscreen = fullscreen;
    }

    public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
}
