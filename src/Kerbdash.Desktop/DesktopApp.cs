using System.Diagnostics;
using System.Globalization;
using Kerbdash.Desktop.Audio;
using Kerbdash.Desktop.Input;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Storage;
using Kerbdash.Engine.UI;
using Raylib_cs;

namespace Kerbdash.Desktop;

/// <summary>
/// Runs the game in a desktop window. Each frame: the devices are read (input), the host runs the
/// frame's callbacks and fixed steps, the cameras and the interface are drawn, the host ends the
/// frame (audio refills there), and the picture is shown.
/// </summary>
public static class DesktopApp
{
    /// <summary>Opens the window, runs until it is closed (or the frames or seconds asked for are done) and returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var error = options.Error ?? Console.Error;
        if (Problem(options) is { } usage)
        {
            error.WriteLine($"kerbdash: {usage}");
            return DesktopInfo.UsageExitCode;
        }
        if (!DisplayCheck.HasDisplay(options.Environment ?? Environment.GetEnvironmentVariable))
        {
            error.WriteLine($"kerbdash: {DisplayCheck.NoDisplayMessage}");
            return DesktopInfo.NoDisplayExitCode;
        }

        string? settingsFolder = null;
        var settings = new WindowSettings();
        if (options.Size is { } size)
        {
            settings = settings with { Width = size.Width, Height = size.Height };
        }
        else
        {
            try
            {
                settingsFolder = DataDirectory.Resolve(options.DataDirectory);
                settings = WindowSettings.Load(settingsFolder, error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error.WriteLine($"kerbdash: window settings will not be remembered: {e.Message}");
            }
        }

        var log = new Log(new ConsoleLogSink());
        using var window = GameWindow.TryOpen(settings, options.Title, log, out string problem, options.FontFolder);
        if (window is null)
        {
            error.WriteLine($"kerbdash: {problem}");
            return DesktopInfo.NoDisplayExitCode;
        }
        int result;
        var quality = new QualitySettings();
        quality.SetLevel(Math.Clamp(options.Quality ?? settings.Quality, 0, quality.Levels.Count - 1));
        using (var host = new EngineHost(log, options.Prefs))
        {
            var timer = new StepTimer();
            var render = RegisterSystems(host, window, quality, timer, options.Input);
            options.Scene?.Invoke(host);
            // After the scene, so the systems it made (physics) sit between the two timing marks.
            host.AddSystem(timer.Stop);
            result = Loop(host, window, render, timer, options, error);
        }
        if (settingsFolder is not null) (window.CurrentSettings() with { Quality = quality.CurrentIndex }).Save(settingsFolder, error);
        return result;
    }

    /// <summary>
    /// The one place the window's engine systems are made and added: the physics timing mark,
    /// input (first, so the frame's callbacks see this frame's devices, and the menus read it
    /// too), audio (it plays at the end of each frame), then drawing. Scenes add the rest
    /// (physics, the widget canvases) when they need them.
    /// </summary>
    private static RenderSystem RegisterSystems(EngineHost host, GameWindow window, QualitySettings quality, StepTimer timer, Func<Func<System.Numerics.Vector2>, IInputBackend>? scripted)
    {
        host.AddSystem(timer.Start);
        IInputBackend devices = scripted?.Invoke(() => new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) ?? new RaylibInputBackend();
        var input = host.AddSystem(new InputSystem(devices));
        UiSystem.Of(host).Input = new InputSystemUiSource(input);
        host.AddSystem(new AudioSystem(new RaylibAudioBackend()));
        return host.AddSystem(new RenderSystem(window.Backend, window.Display, quality));
    }

    private static int Loop(EngineHost host, GameWindow window, RenderSystem render, StepTimer timer, DesktopOptions options, TextWriter error)
    {
        var overlay = new FrameOverlay { Visible = options.ShowFrameTimes };
        var clock = Stopwatch.StartNew();
        long previous = clock.ElapsedTicks;
        long frames = 0;
        // A shot asked for on the way that could not be written still fails the run, once it is over.
        bool shotFailed = false;
        while (!window.CloseRequested && !host.QuitRequested)
        {
            long now = clock.ElapsedTicks;
            // The first frame has no previous one to measure from: call it a sixtieth.
            var delta = options.FixedFrameSeconds is double fixedFrame ? TimeSpan.FromSeconds(fixedFrame)
                : frames == 0 ? TimeSpan.FromSeconds(1.0 / 60.0) : TimeSpan.FromSeconds((now - previous) / (double)Stopwatch.Frequency);
            previous = now;
            options.BeforeFrame?.Invoke();

            long t0 = Stopwatch.GetTimestamp();
            host.Update(delta);
            long t1 = Stopwatch.GetTimestamp();
            window.BeginDrawing();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            render.Render();
            long t2 = Stopwatch.GetTimestamp();
            overlay.Draw(window.Backend.Painter, window.Backend.ScreenWidth, window.Backend.ScreenHeight, render.LastFrame, window.Backend.DrawCalls, render.Quality.Current.Name);
            frames++;

            if (options.ScreenshotRequest?.Invoke() is { } shot && !window.SaveScreenshot(shot, out string shotProblem))
            {
                error.WriteLine($"kerbdash: {shotProblem}");
                shotFailed = true;
            }

            bool done = (options.Frames is int n && frames >= n) || (options.AfterSeconds is double s && clock.Elapsed.TotalSeconds >= s);
            int result = shotFailed ? DesktopInfo.ScreenshotFailedExitCode : 0;
            if (done && options.Screenshot is { } path)
            {
                if (!window.SaveScreenshot(path, out string problem))
                {
                    error.WriteLine($"kerbdash: {problem}");
                    result = DesktopInfo.ScreenshotFailedExitCode;
                }
            }
            host.EndFrame();
            GameWindow.EndDrawing();
            overlay.Record(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
                timer.TakeMilliseconds(), Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            if (done) return result;
        }
        return shotFailed ? DesktopInfo.ScreenshotFailedExitCode : 0;
    }

    private static string? Problem(DesktopOptions options)
    {
        if (options.Frames is int frames && frames < 1) return $"--frames must be at least 1, not {frames}";
        if (options.AfterSeconds is double seconds && !(seconds > 0 && double.IsFinite(seconds)))
            return $"--after must be a number of seconds above 0, not {seconds.ToString(CultureInfo.InvariantCulture)}";
        if (options.Frames is not null && options.AfterSeconds is not null) return "give --frames or --after, not both";
        if (options.Screenshot is { } path)
        {
            if (string.IsNullOrWhiteSpace(path)) return "--screenshot needs a file name";
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot writes PNG files: '{path}' should end in .png";
            if (options.Frames is null && options.AfterSeconds is null) return "--screenshot needs --frames N or --after SECONDS to say when";
        }
        if (options.Size is { } size && (size.Width < 1 || size.Height < 1)) return $"the window size {size.Width}x{size.Height} is too small";
        return null;
    }
}
