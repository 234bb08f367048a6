// Plain public fields on purpose: the settings pages wire these directly.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Settings;

/// <summary>
/// The graphics page: one button and check mark per quality level, and a resolution chooser that steps
/// through the screen modes and switches to the shown one. Both apply at once; the window keeps them
/// for the next run.
/// </summary>
public sealed class QualitySelector : Component
{
    public int currentResolution;
    public Text? txt_Resolution;
    public List<Button> l_QualityButtons = [];
    public List<GameObject?> l_QualityCheckmarks = [];
    public int LastHeightResolution;
    public int LastWidthResolution;

    private RenderSystem? Render => Host.GetSystem<RenderSystem>();

    private IReadOnlyList<Resolution> Resolutions => Render?.Display.Resolutions ?? [];

    protected override void Start()
    {
        if (Render is { } render)
        {
            var display = render.Display;
            if (txt_Resolution is not null)
                txt_Resolution.Value = Format(display.Width, display.Height);
            var modes = display.Resolutions;
            for (int i = modes.Count - 1; i >= 0; i--)
            {
                if (modes[i].Width == display.Width && modes[i].Height == display.Height)
                {
                    currentResolution = i;
                    break;
                }
            }
        }
        InitQualitySettingsOnScreen();
    }

    public void InitQualitySettingsOnScreen()
    {
        int level = Render?.Quality.CurrentIndex ?? -1;
        for (int i = 0; i < l_QualityCheckmarks.Count; i++)
            l_QualityCheckmarks[i]?.SetActive(i == level);
    }

    public void ChooseQualitySettings(int level)
    {
        if (Render is not { } render)
            return;
        if ((uint)level >= (uint)render.Quality.Levels.Count)
        {
            Log.Warning($"quality level {level} does not exist (0..{render.Quality.Levels.Count - 1}); the level stays {render.Quality.Current.Name}");
            return;
        }
        render.Quality.SetLevel(level, applyExpensiveChanges: true);
        InitQualitySettingsOnScreen();
    }

    /// <summary>
    /// Steps to the next mode (<paramref name="step"/> +1 or -1, wrapping) that differs from the shown one in
    /// both width and height; modes sharing either with it are passed over.
    /// </summary>
    public void ChooseResolution(int step)
    {
        var modes = Resolutions;
        if (modes.Count == 0 || (uint)currentResolution >= (uint)modes.Count)
            return;
        LastWidthResolution = modes[currentResolution].Width;
        LastHeightResolution = modes[currentResolution].Height;
        int start = currentResolution;
        // One full turn at most: with no mode different in both sizes the shown one stays, instead of
        // looking for ever.
        for (int tries = 0; tries < modes.Count; tries++)
        {
            var mode = modes[currentResolution];
            if (mode.Width != LastWidthResolution && mode.Height != LastHeightResolution)
                return;
            currentResolution += step;
            currentResolution = currentResolution < 0 ? modes.Count - 1 : currentResolution % modes.Count;
            if (txt_Resolution is not null)
                txt_Resolution.Value = Format(modes[currentResolution].Width, modes[currentResolution].Height);
        }
        currentResolution = start;
        if (txt_Resolution is not null)
            txt_Resolution.Value = Format(modes[start].Width, modes[start].Height);
    }

    public void ValidateResolution()
    {
        var modes = Resolutions;
        if (Render is not { } render || (uint)currentResolution >= (uint)modes.Count)
            return;
        render.Display.SetResolution(modes[currentResolution].Width, modes[currentResolution].Height, fullscreen: true);
    }

    private static string Format(int width, int height) => width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);
}
