/*
 * Looks up OpenGL's glClear once, at type initialisation, and calls it through a raw function
 * pointer with only the depth bit. Where no listed library exports it, the pointer stays null and
 * Clear only flushes the batch.
 */
using System.Runtime.InteropServices;

namespace Cleanroom.Desktop;

/// <summary>Clears only the depth buffer, so that a camera drawn after another keeps its picture (raylib clears both at once).</summary>
public static class DepthBuffer
{
    private const uint DepthBufferBit = 0x00000100;

    private static readonly unsafe delegate* unmanaged<uint, void> GlClear = Load();

    public static unsafe void Clear()
    {
        // Pending batched geometry must be drawn first, or it would be tested against the emptied
        // depth.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (GlClear != null) GlClear(DepthBufferBit);
    }

    private static unsafe delegate* unmanaged<uint, void> Load()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
                return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
