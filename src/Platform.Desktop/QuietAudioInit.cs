using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Opens the sound device without the device layer's own chatter: when there is no device, raylib prints a warning
/// and the Linux sound library prints a line for every device name it tried. The game says in one line of its own
/// whether it has sound, so both are held back while the device opens, and restored after.
/// </summary>
internal static partial class QuietAudioInit
{
    public static bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool quieted = SilenceAlsa(true);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            if (quieted) SilenceAlsa(false);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    private static unsafe bool SilenceAlsa(bool silent)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // A null handler puts the library's default (printing to stderr) back.
            SetErrorHandler(silent ? (nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore : 0);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the library there is nothing to quiet, and the device opens through another back end or not at all.
            return false;
        }
    }

    /// <summary>Takes the handler's fixed arguments and ignores the variable ones that follow.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(nint handler);
}
