using System.Runtime.InteropServices;

namespace Knockabout.Desktop;

/// <summary>
/// OpenGL entry points raylib does not pass on (reading the screen back, a texture's swizzle, the
/// renderer's name), found in the library the window's context already loaded.
/// </summary>
internal static class GlCalls
{
    /// <summary>The entry point named <paramref name="name"/>; false without an OpenGL library or that entry.</summary>
    public static bool TryGet(string name, out nint function)
    {
        function = 0;
        return NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, name, out function);
    }
}
