// Plain public fields on purpose: the scene sets the length and the tests read the start time.
#pragma warning disable CA1051

using System.Globalization;
using Kerbdash.Engine.Core;
using Kerbdash.Game.Race;
using Kerbdash.Net.Client;
using Kerbdash.Net.Protocol;

namespace Kerbdash.Game.Online;

/// <summary>
/// The start countdown every member of the room sees at the same moment: the master shares the network time its
/// countdown began at, and every member counts from that moment on the room's shared clock. Sits on "GM_Net"; the
/// race's own countdown reads it once a frame.
/// </summary>
public sealed class KavoNetCountdown : Component, INetCountdown
{
    /// <summary>What <see cref="returnNetCountdown"/> says before the start time has arrived.</summary>
    public const string NotStarted = "100";

    /// <summary>Network time, in seconds, at which the countdown started.</summary>
    public float startTime;

    /// <summary>The start time has arrived.</summary>
    public bool b_InitStartTime;

    /// <summary>Length of the countdown in seconds.</summary>
    public float Countdown = 4f;

    /// <summary>The room's clock; tests set one of their own.</summary>
    public Func<double>? networkTime;

    private IMultiplayerClient? client;
    private OnlineCalls? calls;

    // The texts of the whole seconds a countdown can show, made once: the race's countdown asks every frame.
    private static readonly string[] SmallTexts = MakeTexts();

    bool INetCountdown.b_InitStartTime => b_InitStartTime;

    protected override void Awake()
    {
        var online = OnlineService.Of(Host);
        client = online?.Client;
        calls = online?.Calls;
        networkTime ??= client is null ? null : () => client.NetworkTime;
        calls?.Register(GameProtocol.InitStartTime, OnInitStartTime, NetValueKind.Float);
    }

    protected override void OnDestroy() => calls?.Unregister(GameProtocol.InitStartTime, OnInitStartTime);

    /// <summary>On the master client only: shares the current network time as the start with every member.</summary>
    public void F_InitStartTime()
    {
        if (client is not { IsMasterClient: true } || calls is null)
            return;
        calls.Send(GameManager_Kavo_Net.ViewId, GameProtocol.InitStartTime, NetValue.Of(Now));
    }

    public void InitStartTime(float t)
    {
        startTime = t;
        b_InitStartTime = true;
    }

    /// <summary>The seconds left, to the nearest whole one; <see cref="NotStarted"/> until the start time is known.</summary>
    public string returnNetCountdown()
    {
        if (!b_InitStartTime)
            return NotStarted;
        if (startTime == 0f)
            startTime = Now;
        // Single precision as the start time travels; "n0" rounds half away from zero, as Math.Round does here.
        double left = Countdown - (Now - startTime);
        double rounded = Math.Round(left, MidpointRounding.AwayFromZero);
        // Just below zero rounds to a "-0" that would read as a step of its own.
        if (rounded == 0)
            rounded = 0;
        int whole = (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        return whole is >= -1 and < 100 ? SmallTexts[whole + 1] : rounded.ToString("n0", CultureInfo.InvariantCulture);
    }

    private float Now => (float)(networkTime?.Invoke() ?? 0.0);

    private void OnInitStartTime(RpcCall call) => InitStartTime(call.Arguments[0].AsFloat());

    private static string[] MakeTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = (i - 1).ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
