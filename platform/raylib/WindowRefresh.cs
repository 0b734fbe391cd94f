using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace RarUvud.Platform.Raylib;

/// <summary>
/// Hears when the window system lost what the window showed (an X expose: another window was over
/// it, or it was mapped again), so that a window which draws only changes draws that frame again.
/// GLFW tells of it through its refresh callback; raylib links GLFW in but neither sets that
/// callback nor exports the function that sets it, so the function is found by name in the
/// library's symbol table and checked byte for byte against the loaded code before it is called.
/// </summary>
internal static unsafe class WindowRefresh
{
    const string LibraryFile = "libraylib.so";
    const string Anchor = "GetWindowHandle";
    const string Setter = "glfwSetWindowRefreshCallback";
    const int CheckedBytes = 32;

    static volatile bool s_asked;

    /// <summary>
    /// Finds GLFW's refresh-callback setter in the loaded raylib library: its address, or 0 (and
    /// why) where it cannot be found safely. Touches no window, so it may run on a worker while the
    /// window opens (raylib must be loaded already).
    /// </summary>
    public static nint Locate(out string why)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                why = "not an ELF system";
                return 0;
            }
            var path = LoadedPath(LibraryFile);
            if (path == null)
            {
                why = $"{LibraryFile} is not among the loaded libraries";
                return 0;
            }
            if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, Anchor, out var anchor))
            {
                why = $"{Anchor} is not exported by {path}";
                return 0;
            }
            var file = File.ReadAllBytes(path);
            var symbols = ElfSymbols.Find(file, Anchor, Setter);
            if (symbols[0] is not { } a || symbols[1] is not { } s)
            {
                why = $"{Setter} is not in the symbol table of {path}";
                return 0;
            }
            var setter = anchor - (nint)a.Value + (nint)s.Value;
            // The address is trusted only when the code there is the code the file holds for the name.
            if (s.FileOffset + CheckedBytes > file.Length
                || !new ReadOnlySpan<byte>((void*)setter, CheckedBytes).SequenceEqual(file.AsSpan((int)s.FileOffset, CheckedBytes)))
            {
                why = $"the loaded code of {Setter} is not the file's";
                return 0;
            }
            why = "";
            return setter;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            why = e.Message;
            return 0;
        }
    }

    /// <summary>Puts the callback on raylib's window through the setter <see cref="Locate"/> found; false (and nothing done) without one. On the window's thread.</summary>
    public static bool Install(nint setter, ref string why)
    {
        if (setter == 0)
            return false;
        var window = RL.GetWindowHandle();
        if (window == null)
        {
            why = "the window has no handle";
            return false;
        }
        ((delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, void>, nint>)setter)(window, &OnRefresh);
        why = "";
        return true;
    }

    /// <summary>True once after the window system asked for a redraw.</summary>
    public static bool TakeAsked()
    {
        if (!s_asked)
            return false;
        s_asked = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRefresh(void* window) => s_asked = true;

    /// <summary>The full path of a loaded library whose file is named <paramref name="fileName"/>, from the process's memory map.</summary>
    static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
                continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName)
                return path;
        }
        return null;
    }
}

/// <summary>Reads function symbols from a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    public readonly record struct Symbol(ulong Value, long FileOffset);

    const int SymtabType = 2;
    const int FunctionType = 2;

    /// <summary>
    /// Each name's function symbol (its address in the library and where its code is in the file),
    /// in the order asked, or null for a name not found; all null for anything that is not a
    /// well-formed 64-bit little-endian ELF file with a symbol table.
    /// </summary>
    public static Symbol?[] Find(ReadOnlySpan<byte> file, params string[] names)
    {
        var found = new Symbol?[names.Length];
        var wanted = Array.ConvertAll(names, Encoding.UTF8.GetBytes);
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
            return found;
        var shoff = U64(file, 0x28);
        var shentsize = U16(file, 0x3A);
        var shnum = U16(file, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shentsize * shnum > (ulong)file.Length)
            return found;
        for (var i = 0; i < shnum; i++)
        {
            var sh = file.Slice((int)shoff + i * shentsize, 64);
            if (U32(sh, 4) != SymtabType)
                continue;
            var (symOff, symSize, entSize) = (U64(sh, 24), U64(sh, 32), U64(sh, 56));
            var link = U32(sh, 40);
            if (entSize < 24 || link >= shnum || symOff + symSize > (ulong)file.Length)
                return found;
            var str = file.Slice((int)shoff + (int)link * shentsize, 64);
            var (strOff, strSize) = (U64(str, 24), U64(str, 32));
            if (strOff + strSize > (ulong)file.Length)
                return found;
            var strings = file.Slice((int)strOff, (int)strSize);
            for (ulong at = 0; at + entSize <= symSize; at += entSize)
            {
                var sym = file.Slice((int)(symOff + at), 24);
                if ((sym[4] & 0xF) != FunctionType)
                    continue;
                var nameAt = U32(sym, 0);
                if (nameAt >= (uint)strings.Length)
                    continue;
                var rest = strings[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0)
                    continue;
                var k = IndexOf(wanted, rest[..end]);
                if (k < 0 || found[k] != null)
                    continue;
                var value = U64(sym, 8);
                var section = U16(sym, 6);
                if (section == 0 || section >= shnum)
                    continue;
                // Where the code is in the file: its address less its section's address, plus the section's place.
                var code = file.Slice((int)shoff + section * shentsize, 64);
                var (addr, offset) = (U64(code, 16), U64(code, 24));
                if (value < addr)
                    continue;
                found[k] = new Symbol(value, (long)(value - addr + offset));
            }
            return found;
        }
        return found;
    }

    static int IndexOf(byte[][] names, ReadOnlySpan<byte> name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (name.SequenceEqual(names[i]))
                return i;
        }
        return -1;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
