using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kerbdash.Desktop.Audio;

/// <summary>
/// Opening a device on a machine without one makes ALSA print a screen of errors; the game says
/// "audio disabled" once instead. Only on Linux, only while the device opens.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static IDisposable Scope()
    {
        if (!OperatingSystem.IsLinux()) return Restore.None;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
            return new Restore();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Restore.None; // no ALSA at all: nothing will print
        }
    }

    // ALSA's handler is variadic; this one takes the fixed arguments and ignores the rest, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    private sealed class Restore : IDisposable
    {
        public static readonly IDisposable None = new Nothing();

        public void Dispose() => _ = snd_lib_error_set_handler(null);

        private sealed class Nothing : IDisposable
        {
            public void Dispose() { }
        }
    }
}
