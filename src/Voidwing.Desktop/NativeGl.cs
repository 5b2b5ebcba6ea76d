using System.Runtime.InteropServices;

namespace Voidwing.Desktop;

/// <summary>The one OpenGL call raylib does not offer: clearing only the depth buffer (overlay cameras).</summary>
internal static partial class NativeGl
{
    public const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
