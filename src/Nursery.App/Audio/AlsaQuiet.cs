using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nursery.App.Audio;

/// <summary>
/// ALSA prints every failed device probe to stderr (dozens of lines on a machine without a sound card).
/// Its error hook lets a program take those lines; ours drops them. Elsewhere (no libasound) it does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    static bool s_done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The hook is variadic in C; a callee that reads only the fixed arguments is safe on every ABI we run on.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int err, nint fmt) { }

    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        try { SetHandler(&Drop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
