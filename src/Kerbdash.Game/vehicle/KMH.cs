// Plain public fields on purpose: the race interface wires them.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Vehicle;

/// <summary>The speed display: each local player's speed, "KMH: " and the speedometer reading.</summary>
public sealed class KMH : Component
{
    public const string Prefix = "KMH: ";

    // Every reading's text, made when the first display wakes and kept: a race that reaches a new speed
    // mid-race costs nothing for it.
    private static readonly string?[] Texts = new string?[1000];

    public Game_Manager? gManager;

    public Text? txtP1;

    public Text? txtP2;

    protected override void Start()
    {
        if (Texts[^1] is not null)
            return;
        for (int kmh = 0; kmh < Texts.Length; kmh++)
            TextFor(kmh);
    }

    protected override void Update()
    {
        if (gManager is not { list_Cars: { Count: > 0 } cars } manager || cars[0] is not { } first || txtP1 is null)
            return;
        Show(txtP1, first);
        if (manager.cam_P2 is { } cam && cam.GameObject.ActiveInHierarchy && txtP2 is not null && cars.Count > 1 && cars[1] is { } second)
            Show(txtP2, second);
    }

    /// <summary>The display's text for a speedometer reading.</summary>
    public static string TextFor(int kmh)
    {
        if ((uint)kmh >= (uint)Texts.Length)
            return Prefix + kmh.ToString(CultureInfo.InvariantCulture);
        return Texts[kmh] ??= Prefix + kmh.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(Text text, CarController car)
    {
        string value = TextFor((int)car.Kavo_KMH());
        if (!ReferenceEquals(text.Value, value))
            text.Value = value;
    }
}
