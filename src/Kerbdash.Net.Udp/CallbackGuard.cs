using System.Runtime.ExceptionServices;

namespace Kerbdash.Net.Udp;

/// <summary>
/// Runs the library's callbacks into a transport. In manual mode the library reads the socket inside a catch-all
/// that would swallow a fault of the transport's handler; the first such fault is kept and thrown from the
/// transport's <c>Poll</c>, as it is on the library's own threads, where it comes out of its event loop anyway.
/// The callbacks are static lambdas with their state passed in, so a guarded datagram allocates nothing.
/// </summary>
internal sealed class CallbackGuard(bool manualMode)
{
    private ExceptionDispatchInfo? fault;

    public void Run<T1, T2>(Action<T1, T2> callback, T1 first, T2 second)
    {
        try
        {
            callback(first, second);
        }
        catch (Exception e) when (Keep(e))
        {
        }
    }

    public void Run<T1, T2, T3>(Action<T1, T2, T3> callback, T1 first, T2 second, T3 third)
    {
        try
        {
            callback(first, second, third);
        }
        catch (Exception e) when (Keep(e))
        {
        }
    }

    public void Run<T1, T2, T3, T4>(Action<T1, T2, T3, T4> callback, T1 first, T2 second, T3 third, T4 fourth)
    {
        try
        {
            callback(first, second, third, fourth);
        }
        catch (Exception e) when (Keep(e))
        {
        }
    }

    /// <summary>Throws the kept fault, once.</summary>
    public void ThrowKept()
    {
        if (fault is { } failed)
        {
            fault = null;
            failed.Throw();
        }
    }

    private bool Keep(Exception failure)
    {
        if (!manualMode)
            return false;
        fault ??= ExceptionDispatchInfo.Capture(failure);
        return true;
    }
}
