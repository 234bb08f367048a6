using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kerbdash.Desktop.Rendering;
using Kerbdash.Engine.Logging;
using Raylib_cs;

namespace Kerbdash.Desktop;

/// <summary>
/// The native window with its OpenGL context and the renderer on it. One at a time per process
/// (raylib keeps a single window). F11 or Alt+Enter toggles borderless full screen; the windowed
/// size and place are tracked so they can be remembered.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    private static Log? raylibLog;
    private static bool open;
    private readonly RaylibRenderBackend backend;
    private readonly RaylibDisplay display = new();
    private WindowSettings windowed;
    private bool disposed;

    private GameWindow(WindowSettings settings, Log log, string fontFolder)
    {
        windowed = settings;
        backend = new RaylibRenderBackend(log, fontFolder);
    }

    internal RaylibRenderBackend Backend => backend;

    internal RaylibDisplay Display => display;

    /// <summary>The drawable size in pixels.</summary>
    public int Width => disposed ? 0 : Raylib.GetRenderWidth();

    public int Height => disposed ? 0 : Raylib.GetRenderHeight();

    /// <summary>The window system asked to close (the close button).</summary>
    public bool CloseRequested => disposed || Raylib.WindowShouldClose();

    /// <summary>
    /// Opens the window, or returns null with the reason (no display, a driver without OpenGL 3.3).
    /// Its text finds its font files in <paramref name="fontFolder"/>, the bundled fonts by default.
    /// </summary>
    public static GameWindow? TryOpen(WindowSettings settings, string title, Log log, out string problem, string? fontFolder = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (open) throw new InvalidOperationException("a game window is already open in this process");
        raylibLog = log;
        Raylib.SetTraceLogCallback(&RaylibMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, title);
        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            problem = $"{DisplayCheck.NoDisplayMessage} (no window could be opened on DISPLAY={display})";
            return null;
        }
        open = true;
        var window = new GameWindow(settings, log, fontFolder ?? DesktopOptions.DefaultFontFolder);
        try
        {
            window.backend.Initialize();
        }
        catch (InvalidOperationException e)
        {
            window.Dispose();
            problem = e.Message;
            return null;
        }
        // Escape belongs to the game (pause, back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        Raylib.SetTargetFPS(settings.FrameCap);
        if (settings.X is int x && settings.Y is int y && window.OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        problem = "";
        return window;
    }

    /// <summary>Starts a frame's drawing; call <see cref="EndDrawing"/> when it is done.</summary>
    public void BeginDrawing()
    {
        HandleWindowKeys();
        Raylib.BeginDrawing();
    }

    /// <summary>Shows the frame and reads the devices for the next one.</summary>
    public static void EndDrawing() => Raylib.EndDrawing();

    public void ToggleFullscreen()
    {
        if (!display.IsFullscreen) RememberWindowed();
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG; call before <see cref="EndDrawing"/>.</summary>
    public bool SaveScreenshot(string path, out string problem)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, full))
            {
                problem = $"could not write the screenshot to {full}";
                return false;
            }
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not write the screenshot to {path}: {e.Message}";
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The settings to remember: the windowed size and place, whether it is full screen now.</summary>
    public WindowSettings CurrentSettings()
    {
        if (!display.IsFullscreen) RememberWindowed();
        return windowed with { Fullscreen = display.IsFullscreen };
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        backend.Dispose();
        Raylib.CloseWindow();
        open = false;
        raylibLog = null;
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen();
        else if (!display.IsFullscreen && Raylib.IsWindowResized()) RememberWindowed();
    }

    private void RememberWindowed()
    {
        var position = Raylib.GetWindowPosition();
        windowed = windowed with
        {
            Width = Raylib.GetScreenWidth(),
            Height = Raylib.GetScreenHeight(),
            X = (int)position.X,
            Y = (int)position.Y,
        };
    }

    // A remembered place on a monitor that has since gone would open the window out of sight.
    private bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= at.X - 32 && y >= at.Y - 32 && x < at.X + w - 64 && y < at.Y + h - 64) return true;
        }
        _ = display;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void RaylibMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || raylibLog is not { } log) return;
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        if (level >= (int)TraceLogLevel.Error) log.Error($"raylib: {message}");
        else log.Warning($"raylib: {message}");
    }
}
