/*
 * Counts OpenGL work by swapping function pointers inside the loaded raylib library. Start has
 * Find resolve the addresses of glad's pointer variables, saves the driver function each one
 * holds, then writes the address of a counting method over it. From then on raylib's own calls
 * land in those methods, which bump a static counter and forward the same arguments to the saved
 * function. Stop writes the saved functions back and returns the totals. All state is static and
 * updated without locks, so Start, Stop and the drawing belong on one thread.
 */
using System.Runtime.InteropServices;

namespace RarUvud.Platform.Raylib;

/// <summary>What OpenGL was asked to do while <see cref="GlCounters"/> counted.</summary>
public readonly record struct GlCounts(int Draws, int Uploads, int StateChanges, long Triangles);

/// <summary>
/// Counts the OpenGL calls raylib makes, not what we think it makes: raylib reaches OpenGL through
/// glad's function pointers, which its library exports, so while counting the draw calls
/// (glDrawArrays, glDrawElements and their instanced forms), buffer uploads (glBufferData,
/// glBufferSubData) and state changes (glEnable, glDisable) point at counters here that call the
/// saved driver functions. <see cref="Stop"/> puts the driver's pointers back. One counting at a
/// time, on the thread that draws.
/// </summary>
public static unsafe class GlCounters
{
    /// <summary>
    /// Primitive modes as OpenGL passes them in a draw call's first argument; TrianglesOf compares
    /// against these values.
    /// </summary>
    const uint Triangles = 0x0004;
    const uint TriangleStrip = 0x0005;
    const uint TriangleFan = 0x0006;

    /// <summary>
    /// Handle from the first successful load, kept so that a later Find only has to look up the
    /// exports; 0 means not loaded yet.
    /// </summary>
    static nint s_library;
    static bool s_counting;
    static int s_draws;
    static int s_uploads;
    static int s_states;
    /// <summary>
    /// A long, because instanced draws multiply: a 36-index mesh drawn 1000 times adds 12 * 1000 =
    /// 12000 in a single call.
    /// </summary>
    static long s_triangles;

    // The address of each glad pointer, and the driver's function saved while counting.
    static void** s_drawArrays, s_drawElements, s_drawArraysInstanced, s_drawElementsInstanced, s_bufferData, s_bufferSubData, s_enable, s_disable;
    /// <summary>
    /// The signatures must match the OpenGL functions exactly, since the casts in Start are
    /// unchecked. The counting methods forward through these fields and not through glad's
    /// variables, which point back at the counting methods while counting and would recurse without
    /// end.
    /// </summary>
    static delegate* unmanaged<uint, int, int, void> s_origDrawArrays;
    static delegate* unmanaged<uint, int, uint, void*, void> s_origDrawElements;
    static delegate* unmanaged<uint, int, int, int, void> s_origDrawArraysInstanced;
    static delegate* unmanaged<uint, int, uint, void*, int, void> s_origDrawElementsInstanced;
    static delegate* unmanaged<uint, nint, void*, uint, void> s_origBufferData;
    static delegate* unmanaged<uint, nint, nint, void*, void> s_origBufferSubData;
    static delegate* unmanaged<uint, void> s_origEnable;
    static delegate* unmanaged<uint, void> s_origDisable;

    /// <summary>True while counting.</summary>
    public static bool Counting => s_counting;

    /// <summary>
    /// Starts counting from zero; false (nothing changed) when raylib's library does not export
    /// glad's pointers or OpenGL is not loaded yet (no window).
    /// </summary>
    public static bool Start()
    {
        // A second Start while counting keeps the running totals. Going on would also save the
        // counting methods as if they were the driver's, and each would then call itself.
        if (s_counting)
            return true;
        if (!Find())
            return false;
        s_draws = s_uploads = s_states = 0;
        s_triangles = 0;
        // Read afresh on each Start, because the variables' addresses stay the same but their
        // contents are only filled in once OpenGL is loaded.
        s_origDrawArrays = (delegate* unmanaged<uint, int, int, void>)*s_drawArrays;
        s_origDrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*s_drawElements;
        s_origDrawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)*s_drawArraysInstanced;
        s_origDrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)*s_drawElementsInstanced;
        s_origBufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)*s_bufferData;
        s_origBufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)*s_bufferSubData;
        s_origEnable = (delegate* unmanaged<uint, void>)*s_enable;
        s_origDisable = (delegate* unmanaged<uint, void>)*s_disable;
        // Checked before the first pointer is overwritten, so a refusal leaves raylib untouched.
        // The two instanced functions may be null without stopping the count.
        if (s_origDrawArrays == null || s_origDrawElements == null || s_origEnable == null || s_origDisable == null || s_origBufferData == null || s_origBufferSubData == null)
            return false;
        *s_drawArrays = (delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        *s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        // A null driver pointer stays null, so the counting method never forwards to a missing
        // function; Stop makes the same test.
        if (s_origDrawArraysInstanced != null)
            *s_drawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced;
        if (s_origDrawElementsInstanced != null)
            *s_drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        *s_bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)&BufferData;
        *s_bufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)&BufferSubData;
        *s_enable = (delegate* unmanaged<uint, void>)&Enable;
        *s_disable = (delegate* unmanaged<uint, void>)&Disable;
        s_counting = true;
        return true;
    }

    /// <summary>Puts the driver's functions back and gives what was counted since <see cref="Start"/>.</summary>
    public static GlCounts Stop()
    {
        if (s_counting)
        {
            *s_drawArrays = s_origDrawArrays;
            *s_drawElements = s_origDrawElements;
            if (s_origDrawArraysInstanced != null)
                *s_drawArraysInstanced = s_origDrawArraysInstanced;
            if (s_origDrawElementsInstanced != null)
                *s_drawElementsInstanced = s_origDrawElementsInstanced;
            *s_bufferData = s_origBufferData;
            *s_bufferSubData = s_origBufferSubData;
            *s_enable = s_origEnable;
            *s_disable = s_origDisable;
            s_counting = false;
        }
        // The counters are cleared only by Start, so calling Stop again returns the same totals,
        // and calling it before any Start returns zeros.
        return new GlCounts(s_draws, s_uploads, s_states, s_triangles);
    }

    static bool Find()
    {
        // s_enable is assigned last, below, so a non-null value means that all eight addresses are
        // known.
        if (s_enable != null)
            return true;
        // Resolved on behalf of the bindings' assembly, so that the search follows that assembly's
        // rules; the pointers must be patched in the library copy the bindings call.
        if (s_library == 0 && !NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out s_library))
            return false;
        // The export is a variable that holds a function pointer, hence void**: the address found
        // here is where to write, and what it points at is the function.
        void** Export(string name) => NativeLibrary.TryGetExport(s_library, name, out var at) ? (void**)at : null;
        var drawArrays = Export("glad_glDrawArrays");
        var drawElements = Export("glad_glDrawElements");
        var drawArraysInstanced = Export("glad_glDrawArraysInstanced");
        var drawElementsInstanced = Export("glad_glDrawElementsInstanced");
        var bufferData = Export("glad_glBufferData");
        var bufferSubData = Export("glad_glBufferSubData");
        var enable = Export("glad_glEnable");
        var disable = Export("glad_glDisable");
        // Tests that the variables exist, not that they are filled. Nothing is stored unless all
        // eight are found, so a failed search can be repeated.
        if (drawArrays == null || drawElements == null || drawArraysInstanced == null || drawElementsInstanced == null || bufferData == null || bufferSubData == null || enable == null || disable == null)
            return false;
        s_drawArrays = drawArrays;
        s_drawElements = drawElements;
        s_drawArraysInstanced = drawArraysInstanced;
        s_drawElementsInstanced = drawElementsInstanced;
        s_bufferData = bufferData;
        s_bufferSubData = bufferSubData;
        s_disable = disable;
        s_enable = enable;
        return true;
    }

    /// <summary>
    /// Seven vertices as separate triangles give 7 / 3 = 2, the leftover one being ignored; five in
    /// a strip or fan give 3. Max keeps a strip of 0 or 1 vertices from subtracting. Other modes,
    /// such as lines, add no triangles but still count as a draw.
    /// </summary>
    static long TrianglesOf(uint mode, int vertices) => mode switch
    {
        Triangles => vertices / 3,
        TriangleStrip or TriangleFan => Math.Max(0, vertices - 2),
        _ => 0,
    };

    /// <summary>
    /// Native code calls this through the pointer, so it must stay static with unmanaged argument
    /// types, cannot be called directly from C#, and must not let an exception escape.
    /// </summary>
    [UnmanagedCallersOnly]
    static void DrawArrays(uint mode, int first, int count)
    {
        s_draws++;
        s_triangles += TrianglesOf(mode, count);
        s_origDrawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        s_draws++;
        // For indexed draws count is the number of indices, which form triangles just as vertices
        // do.
        s_triangles += TrianglesOf(mode, count);
        s_origDrawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        // One call is one draw however many instances it holds; only the triangles are multiplied.
        s_draws++;
        s_triangles += TrianglesOf(mode, count) * instances;
        s_origDrawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly]
    static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        s_draws++;
        s_triangles += TrianglesOf(mode, count) * instances;
        s_origDrawElementsInstanced(mode, count, type, indices, instances);
    }

    [UnmanagedCallersOnly]
    static void BufferData(uint target, nint size, void* data, uint usage)
    {
        // Counts calls, not bytes, so allocating a buffer with null data counts as well.
        s_uploads++;
        s_origBufferData(target, size, data, usage);
    }

    [UnmanagedCallersOnly]
    static void BufferSubData(uint target, nint offset, nint size, void* data)
    {
        s_uploads++;
        s_origBufferSubData(target, offset, size, data);
    }

    [UnmanagedCallersOnly]
    static void Enable(uint cap)
    {
        // Counts each request, even one that enables what is already enabled.
        s_states++;
        s_origEnable(cap);
    }

    [UnmanagedCallersOnly]
    static void Disable(uint cap)
    {
        s_states++;
        s_origDisable(cap);
    }
}
