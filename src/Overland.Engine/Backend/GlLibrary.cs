using System.Runtime.InteropServices;

namespace Overland.Engine.Backend;

/// <summary>Entry points of the system's OpenGL library that the graphics library does not offer.</summary>
internal static unsafe class GlLibrary
{
    static readonly string[] Names = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    /// <summary>The address of a GL function in the first library that has it, or zero.</summary>
    public static IntPtr Export(string function)
    {
        foreach (var name in Names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f)) return f;
        return IntPtr.Zero;
    }

    /// <summary>The GL driver's own name for the renderer ("llvmpipe (LLVM 19.1.7, 256 bits)"), with a current context.</summary>
    public static string? RendererName()
    {
        var fn = Export("glGetString");
        if (fn == IntPtr.Zero) return null;
        const uint GlRenderer = 0x1F01;
        var name = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name);
    }

    static delegate* unmanaged<void> flush;
    static bool looked;

    /// <summary>
    /// glFlush. A software rasteriser starts drawing what it was given at a flush, on its worker
    /// threads, while the main thread goes on preparing the next draws; without one it waits for
    /// the end of the frame.
    /// </summary>
    public static void Flush()
    {
        if (!looked)
        {
            looked = true;
            flush = (delegate* unmanaged<void>)Export("glFlush");
            if (flush == null) Log.Warning("graphics: the OpenGL library has no glFlush; draws are handed on at the end of the frame");
        }
        if (flush != null) flush();
    }
}
