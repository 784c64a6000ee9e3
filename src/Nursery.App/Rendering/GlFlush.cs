using System.Runtime.InteropServices;

namespace Nursery.App.Rendering;

/// <summary>
/// glFlush, which raylib does not wrap: it hands what was drawn so far to the driver without waiting. Under
/// software GL that is what starts the rasteriser's threads on a frame while this thread goes on.
/// Without a GL library to find it in, a flush does nothing: the driver then starts at the swap, as before.
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
