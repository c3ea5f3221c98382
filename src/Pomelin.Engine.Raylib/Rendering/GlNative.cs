using System.Runtime.InteropServices;

namespace Pomelin.Engine.Raylib.Rendering;

/// <summary>The few OpenGL calls raylib does not offer.</summary>
internal static partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
