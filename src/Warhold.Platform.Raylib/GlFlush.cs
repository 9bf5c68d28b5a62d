using System.Runtime.InteropServices;

namespace Warhold.Platform.Raylib;

/// <summary>
/// glFlush, which rlgl does not offer. A software renderer rasterizes the commands it holds only when they are
/// flushed, by default at the buffer swap; flushing mid-frame lets its rasterizer threads fill the pixels of what
/// was sent so far while the drawing thread goes on shading the vertices of what comes next.
/// </summary>
internal static partial class GlFlush
{
    private static bool _missing;

    public static void Now()
    {
        if (_missing) return;
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another GL library than the one raylib loaded: flushing is only an optimisation.
            _missing = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
