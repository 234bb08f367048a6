// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using System.Collections;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Coroutines;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Props;

/// <summary>
/// Lightning: every light tagged "FlickerLight" flashes three times at random intervals, then the
/// thunder rolls. At the lowest quality level the flashes stay dark and only the thunder is heard.
/// </summary>
public sealed class Thunder : Component
{
    public const string FlickerLightTag = "FlickerLight";

    /// <summary>Every object tagged "FlickerLight", collected on the first frame.</summary>
    public List<GameObject> flickerLights = [];

    /// <summary>The light of the last flickering object collected.</summary>
    public Light? lights;

    /// <summary>Range of a lit flash, seconds.</summary>
    public float minFlicker = 0.1f;
    public float maxFlicker = 0.4f;

    /// <summary>Thunder sound.</summary>
    public AudioSource? audioSource;

    /// <summary>A flash's drawn intensity (5 to 25) times this is the light's intensity in the scene.</summary>
    public float intensityScale = 0.12f;

    /// <summary>Seed of the flashes' timing.</summary>
    public ulong seed = 7;

    private SeededRandom random = new(7);
    private RenderSystem? render;

    /// <summary>Flash sequences running, one per light.</summary>
    public int Sequences { get; private set; }

    /// <summary>Thunder claps played so far.</summary>
    public int Claps { get; private set; }

    protected override void Start()
    {
        random = new SeededRandom(seed);
        render = Host.GetSystem<RenderSystem>();
        flickerLights.Clear();
        flickerLights.AddRange(Host.FindGameObjectsWithTag(FlickerLightTag));
        foreach (GameObject obj in flickerLights)
        {
            if (obj.GetComponent<Light>() is not { } light)
                continue;
            lights = light;
            Sequences++;
            StartCoroutine(Flicker(light));
        }
    }

    private IEnumerator Flicker(Light light)
    {
        // One wait for the sequence, set afresh for each pause: the storm runs all race long.
        var wait = new WaitForSeconds(0f);
        Switch(light, false);
        wait.Seconds = random.Range(15, 26);
        yield return wait;
        while (true)
        {
            light.Intensity = random.Range(5, 11) * intensityScale;
            Switch(light, true);
            wait.Seconds = random.Range(minFlicker, maxFlicker);
            yield return wait;
            Switch(light, false);
            light.Intensity = random.Range(15, 26) * intensityScale;
            wait.Seconds = 0.05f;
            yield return wait;
            Switch(light, true);
            wait.Seconds = random.Range(minFlicker, maxFlicker);
            yield return wait;
            Switch(light, false);
            light.Intensity = random.Range(5, 11) * intensityScale;
            wait.Seconds = 0.05f;
            yield return wait;
            Switch(light, true);
            wait.Seconds = random.Range(minFlicker, maxFlicker);
            yield return wait;
            Switch(light, false);
            wait.Seconds = random.Range(1f, 3f);
            yield return wait;
            audioSource?.Play();
            Claps++;
            Switch(light, false);
            wait.Seconds = random.Range(15, 26);
            yield return wait;
        }
    }

    // The lowest quality level keeps the sky dark: flashes are the costliest light of the scene and
    // the harshest on a small screen.
    private void Switch(Light light, bool on) => light.Enabled = on && render?.Quality.CurrentIndex != 0;
}
