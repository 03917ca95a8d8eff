namespace MissingPiece.Desktop.Backend;

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// ALSA prints its own error lines to standard error while the audio library probes for devices
/// ("cannot find card '0'", a dozen times over on a machine without sound). They say nothing the
/// audio device's own one line doesn't, so ALSA's error handler is set to drop them.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        // the audio library loads the same shared ALSA, so the handler set here is the one it meets
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA's handler is variadic; its extra arguments are never read, so a fixed signature is safe to receive them
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
