using System.Runtime.InteropServices;
using System.Text;

namespace RarUvud.Desktop.Hosting;

/// <summary>Resident and anonymous memory of a process, in kilobytes (-1 where it could not be read).</summary>
internal readonly record struct MemorySample(long ResidentKb, long AnonKb)
{
    public static readonly MemorySample None = new(-1, -1);
}

/// <summary>
/// This process's memory from /proc/self: resident (VmRSS) and anonymous (RssAnon) from status,
/// and what holds the resident pages from smaps, added up by mapped file ([heap] and the anonymous
/// mappings on their own). The files are read into a buffer kept between calls and parsed in place,
/// so a sample allocates little; it is not meant for inside a timed frame.
/// </summary>
internal static class MemoryFigures
{
    static byte[] s_buffer = new byte[1 << 16];
    static char[] s_chars = new char[512];
    static readonly Dictionary<string, long> s_holders = new(64, StringComparer.Ordinal);

    /// <summary>
    /// Gives back what is free before a sample: the managed garbage (the benchmark's own copies of a
    /// frame among it), and the C heap's free pages, which the C library keeps mapped until asked.
    /// Both processes of a comparison settle alike, so that neither counts memory it no longer uses.
    /// The last collection is an aggressive one: an ordinary collection frees the garbage but keeps
    /// its regions committed (tens of MB after the benchmark copied a large frame), which only an
    /// aggressive one returns.
    /// </summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its free pages stay counted.
        }
    }

    [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Resident and anonymous memory now; <see cref="MemorySample.None"/> where /proc cannot be read.</summary>
    public static MemorySample Sample()
    {
        var length = Read("/proc/self/status");
        return length < 0 ? MemorySample.None : ParseStatus(s_buffer.AsSpan(0, length));
    }

    /// <summary>The <paramref name="count"/> largest holders of resident memory, largest first ("name" and kB).</summary>
    public static List<(string Holder, long Kb)> TopHolders(int count)
    {
        var top = new List<(string, long)>(count);
        var length = Read("/proc/self/smaps");
        if (length < 0)
            return top;
        s_holders.Clear();
        AddSmaps(s_buffer.AsSpan(0, length), s_holders);
        foreach (var (holder, kb) in s_holders.OrderByDescending(h => h.Value).Take(count))
            top.Add((holder, kb));
        return top;
    }

    /// <summary>"anon 117 MB, libLLVM-15.so.1 38 MB, …": the holders in one line.</summary>
    public static string Describe(List<(string Holder, long Kb)> holders)
    {
        var text = new StringBuilder();
        foreach (var (holder, kb) in holders)
        {
            if (text.Length > 0)
                text.Append(", ");
            text.Append(holder).Append(' ').Append(Mb(kb)).Append(" MB");
        }
        return text.ToString();
    }

    public static string Mb(long kb) => kb < 0 ? "?" : (kb / 1024.0).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>VmRSS and RssAnon of a /proc status file.</summary>
    internal static MemorySample ParseStatus(ReadOnlySpan<byte> status)
    {
        long resident = -1, anon = -1;
        foreach (var line in Lines(status))
        {
            if (line.StartsWith("VmRSS:"u8))
                resident = Kb(line[6..]);
            else if (line.StartsWith("RssAnon:"u8))
                anon = Kb(line[8..]);
        }
        return new MemorySample(resident, anon);
    }

    /// <summary>
    /// Adds each mapping's resident kilobytes of a /proc smaps file to <paramref name="holders"/>
    /// under its file's name, "[heap]", "[stack]" and the like, or "anon" for a mapping of no file.
    /// </summary>
    internal static void AddSmaps(ReadOnlySpan<byte> smaps, Dictionary<string, long> holders)
    {
        var lookup = holders.GetAlternateLookup<ReadOnlySpan<char>>();
        ReadOnlySpan<char> holder = "anon";
        var chars = 0;
        foreach (var line in Lines(smaps))
        {
            if (line.StartsWith("Rss:"u8))
            {
                var kb = Kb(line[4..]);
                if (kb <= 0)
                    continue;
                holder = s_chars.AsSpan(0, chars);
                if (chars == 0)
                    holder = "anon";
                if (lookup.TryGetValue(holder, out var sum))
                    lookup[holder] = sum + kb;
                else
                    lookup[holder] = kb;
            }
            else if (MappingPath(line, out var path))
            {
                // A file is known by its name alone; [heap], [stack] and [anon:...] as written.
                var slash = path.LastIndexOf((byte)'/');
                var name = !path.StartsWith("["u8) && slash >= 0 ? path[(slash + 1)..] : path;
                if (name.Length > s_chars.Length)
                    name = name[..s_chars.Length];
                chars = Encoding.UTF8.GetChars(name, s_chars);
                if (name.StartsWith("[anon"u8))
                    chars = 0;
            }
        }
    }

    // A mapping's header line: "start-end perms offset dev inode [path]"; false for the field lines.
    static bool MappingPath(ReadOnlySpan<byte> line, out ReadOnlySpan<byte> path)
    {
        path = default;
        var dash = line.IndexOf((byte)'-');
        if (dash <= 0 || !IsHex(line[..dash]))
            return false;
        var rest = line;
        for (var field = 0; field < 5; field++)
        {
            rest = rest.TrimStart((byte)' ');
            var space = rest.IndexOf((byte)' ');
            if (space < 0)
                return true;
            rest = rest[space..];
        }
        path = rest.Trim((byte)' ');
        return true;
    }

    static bool IsHex(ReadOnlySpan<byte> s)
    {
        foreach (var b in s)
        {
            if (!char.IsAsciiHexDigit((char)b))
                return false;
        }
        return true;
    }

    static long Kb(ReadOnlySpan<byte> field)
    {
        field = field.Trim(" \t"u8);
        long n = 0;
        var digits = 0;
        foreach (var b in field)
        {
            if (b is < (byte)'0' or > (byte)'9')
                break;
            n = n * 10 + (b - '0');
            digits++;
        }
        return digits == 0 ? -1 : n;
    }

    static LineEnumerator Lines(ReadOnlySpan<byte> text) => new(text);

    ref struct LineEnumerator(ReadOnlySpan<byte> text)
    {
        ReadOnlySpan<byte> _rest = text;

        public ReadOnlySpan<byte> Current { get; private set; }

        public readonly LineEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_rest.IsEmpty)
                return false;
            var end = _rest.IndexOf((byte)'\n');
            Current = end < 0 ? _rest : _rest[..end];
            _rest = end < 0 ? default : _rest[(end + 1)..];
            return true;
        }
    }

    // The whole file into the kept buffer (files in /proc have no length to ask for); -1 when it cannot be read.
    static int Read(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var length = 0;
            while (true)
            {
                if (length == s_buffer.Length)
                    Array.Resize(ref s_buffer, s_buffer.Length * 2);
                var n = file.Read(s_buffer, length, s_buffer.Length - length);
                if (n <= 0)
                    return length;
                length += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
