using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace RarUvud.Engine;

/// <summary>
/// Reads one of the program's own small files whole, trusting nothing about what lies at its path.
/// Only a regular file is opened: a named pipe, a device, a socket or a folder (also behind a link) is
/// refused before any open, so a pipe cannot hold the start up and /dev/zero cannot fill the memory.
/// No more than a limit is read, whatever size the file gave when it was looked at, so a file that
/// grows while it is read is refused too. A refused file can be set aside beside its path
/// ("name.not-a-file-TIME", "name.too-big-TIME") so that the program starts without it.
/// </summary>
/// <remarks>
/// On Linux the type is asked of the path (statx, following links), the file is then opened without
/// blocking (O_NONBLOCK: were it swapped for a pipe in between, the open still returns) and the open
/// handle is asked again, so what is read is what was checked. Elsewhere, or where statx is missing,
/// the checks are those .NET offers: a folder is refused, and a handle that cannot seek is no file.
/// </remarks>
public static partial class BoundedFile
{
    /// <summary>What became of a read.</summary>
    public enum Status
    {
        /// <summary>The file was read whole: <see cref="FileRead.Bytes"/> holds it.</summary>
        Read,

        /// <summary>Nothing is at the path (or a folder on the way is missing).</summary>
        Missing,

        /// <summary>Something is there, but not a regular file: a pipe, a device, a socket, a folder.</summary>
        NotAFile,

        /// <summary>A regular file longer than the limit, when looked at or while read.</summary>
        TooLong,

        /// <summary>The file could not be opened or read (no permission, an I/O error).</summary>
        Failed,
    }

    /// <summary>The outcome of <see cref="Read"/>: the bytes, or why there are none (a phrase that follows the path: "is a named pipe, not a file").</summary>
    public readonly record struct FileRead(Status Status, byte[] Bytes, string Problem)
    {
        /// <summary>Refused for what it is, not for a failure to read it: such a file is best set aside.</summary>
        public bool IsRefused => Status is Status.NotAFile or Status.TooLong;

        /// <summary>The suffix of its name when set aside: what was wrong with it.</summary>
        public string AsideSuffix => Status == Status.TooLong ? "too-big" : "not-a-file";
    }

    /// <summary>
    /// The regular file at <paramref name="path"/>, read whole when it holds at most
    /// <paramref name="maxBytes"/> bytes; otherwise why not. Never throws for what is at the path.
    /// </summary>
    public static FileRead Read(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        try
        {
            if (OperatingSystem.IsLinux() && _statxWorks)
            {
                var read = ReadChecked(path, maxBytes);
                if (read != null)
                    return read.Value;
            }
            return ReadPortably(path, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(Status.Missing, [], "is not there");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new FileRead(Status.Failed, [], $"cannot be read ({e.Message.TrimEnd('.', ' ')})");
        }
    }

    /// <summary>
    /// What is wrong with the path for a file to be opened there ("is a named pipe, not a file"), or
    /// null when it holds a regular file or nothing, or cannot be asked; for a file that is written, not read.
    /// </summary>
    public static string? NotAFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            if (OperatingSystem.IsLinux() && _statxWorks)
            {
                Span<byte> status = stackalloc byte[StatxSize];
                if (TryStatx(AtFdCwd, path, 0, status, out var failure))
                {
                    var kind = Parse(status).Kind;
                    return kind == SIfReg ? null : NotAFile(path, KindName(kind)).Problem;
                }
                if (failure != null)
                    return null;
            }
            return Directory.Exists(path) ? NotAFile(path, "a folder").Problem : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The file's bytes as <see cref="File.ReadAllBytes"/> gives them, for code that handles its
    /// exceptions: <see cref="FileNotFoundException"/> when nothing is there, and an
    /// <see cref="IOException"/> saying why for a file refused (which is set aside first, when it can be)
    /// or one that cannot be read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var read = Read(path, maxBytes);
        switch (read.Status)
        {
            case Status.Read:
                return read.Bytes;
            case Status.Missing:
                throw new FileNotFoundException($"'{path}' {read.Problem}", path);
            case Status.Failed:
                throw new IOException(read.Problem);
            default:
                var aside = SetAside(path, read.AsideSuffix, out var why);
                throw new IOException(aside != null
                    ? $"it {read.Problem}; it was moved to '{aside}'"
                    : $"it {read.Problem}; it could not be moved aside ({why}) and is ignored");
        }
    }

    /// <summary><see cref="ReadAllBytes"/> as text: UTF-8, or what a byte order mark names.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Moves what is at <paramref name="path"/> (a link itself, not what it points to) to
    /// "path.SUFFIX-yyyyMMddHHmmss", or with "-2", "-3"... when that is taken; the new path, or null
    /// with <paramref name="why"/> when it cannot be moved (a read-only folder, a device mounted there).
    /// </summary>
    public static string? SetAside(string path, string suffix, out string why)
    {
        why = "every name for it was taken";
        var stem = $"{path}.{suffix}-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            // A second bad file within the same second must not replace the first one set aside.
            for (var i = 1; i <= 100; i++)
            {
                var candidate = i == 1 ? stem : stem + "-" + i.ToString(CultureInfo.InvariantCulture);
                if (Path.Exists(candidate) || IsLink(candidate))
                    continue;
                if (Directory.Exists(path) && !IsLink(path))
                    Directory.Move(path, candidate);
                else
                    File.Move(path, candidate);
                return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message.TrimEnd('.', ' ');
        }
        return null;
    }

    static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Read in pieces into a buffer that grows, never past the limit and one byte more, by which a
    // file longer than the limit is known without reading the rest of it.
    static FileRead ReadAtMost(SafeFileHandle handle, long size, long maxBytes)
    {
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(size + 1, 4096))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    return new FileRead(Status.TooLong, [], $"grew past {maxBytes} bytes while it was read, more than such a file takes");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
                break;
            total += n;
        }
        if (total > maxBytes)
            return new FileRead(Status.TooLong, [], $"grew past {maxBytes} bytes while it was read, more than such a file takes");
        Array.Resize(ref buffer, total);
        return new FileRead(Status.Read, buffer, "");
    }

    static FileRead TooLong(long size, long maxBytes) =>
        new(Status.TooLong, [], $"is {size} bytes long, more than the {maxBytes} such a file takes");

    static FileRead ReadPortably(string path, long maxBytes)
    {
        if (Directory.Exists(path))
            return NotAFile(path, "a folder");
        var info = new FileInfo(path);
        if (!info.Exists)
            return new FileRead(Status.Missing, [], "is not there");
        if (info.Length > maxBytes)
            return TooLong(info.Length, maxBytes);
        using var handle = OperatingSystem.IsLinux() ? OpenWithoutBlocking(path) : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using (var probe = new FileStream(handle, FileAccess.Read, bufferSize: 0))
        {
            // A pipe, a socket or a terminal cannot seek; a device that can is held to the limit below.
            if (!probe.CanSeek)
                return NotAFile(path, "not a regular file");
        }
        return ReadAtMost(handle, info.Length, maxBytes);
    }

    // Null when statx turns out not to work here (an old C library, a sandbox that forbids it).
    static FileRead? ReadChecked(string path, long maxBytes)
    {
        Span<byte> status = stackalloc byte[StatxSize];
        if (!TryStatx(AtFdCwd, path, 0, status, out var failure))
            return failure;
        var (kind, size) = Parse(status);
        if (kind != SIfReg)
            return NotAFile(path, KindName(kind));
        if (size > maxBytes)
            return TooLong(size, maxBytes);

        using var handle = OpenWithoutBlocking(path);
        // The open file itself: the path may have been swapped between the look and the open.
        if (!TryStatx((int)handle.DangerousGetHandle(), "", AtEmptyPath, status, out failure))
            return failure ?? new FileRead(Status.Failed, [], "cannot be read (its open file cannot be asked its type)");
        (kind, size) = Parse(status);
        if (kind != SIfReg)
            return NotAFile(path, KindName(kind));
        if (size > maxBytes)
            return TooLong(size, maxBytes);
        return ReadAtMost(handle, size, maxBytes);
    }

    static FileRead NotAFile(string path, string kind)
    {
        string? target = null;
        try
        {
            target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links: the kind alone says enough.
        }
        return new FileRead(Status.NotAFile, [], target != null ? $"links to {target}, {kind}, not a file" : $"is {kind}, not a file");
    }

    static string KindName(int kind) => kind switch
    {
        SIfDir => "a folder",
        SIfChr => "a character device",
        SIfBlk => "a block device",
        SIfIfo => "a named pipe",
        SIfSock => "a socket",
        _ => "not a regular file",
    };

    static (int Kind, long Size) Parse(ReadOnlySpan<byte> status) =>
        (MemoryMarshal.Read<ushort>(status[StatxModeOffset..]) & SIfMt, (long)MemoryMarshal.Read<ulong>(status[StatxSizeOffset..]));

    // False with the outcome to give (null: statx is of no use here, and the portable read is to be used).
    static bool TryStatx(int dirFd, string path, int flags, Span<byte> status, out FileRead? failure)
    {
        failure = null;
        int result;
        try
        {
            result = Statx(dirFd, path, flags, StatxType | StatxSizeMask, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxWorks = false;
            return false;
        }
        if (result == 0)
            return true;
        var errno = Marshal.GetLastPInvokeError();
        if (errno is ENoSys or EPerm)
        {
            _statxWorks = false;
            return false;
        }
        failure = errno is ENoEnt or ENotDir
            ? new FileRead(Status.Missing, [], "is not there")
            : new FileRead(Status.Failed, [], $"cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})");
        return false;
    }

    static SafeFileHandle OpenWithoutBlocking(string path)
    {
        var fd = Open(path, ORdOnly | ONonBlock | ONoCtty | OCloExec);
        if (fd >= 0)
            return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        var message = Marshal.GetPInvokeErrorMessage(errno);
        if (errno is ENoEnt or ENotDir)
            throw new FileNotFoundException(message, path);
        if (errno is EAcces or EPerm)
            throw new UnauthorizedAccessException(message);
        throw new IOException(message);
    }

    static bool _statxWorks = RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    // The flags and struct statx of Linux on x86-64 and 64-bit Arm (the same on both).
    const int AtFdCwd = -100;
    const int AtEmptyPath = 0x1000;
    const uint StatxType = 0x1;
    const uint StatxSizeMask = 0x200;
    const int StatxSize = 256;
    const int StatxModeOffset = 28;
    const int StatxSizeOffset = 40;
    const int ORdOnly = 0;
    const int ONoCtty = 0x100;
    const int ONonBlock = 0x800;
    const int OCloExec = 0x80000;
    const int SIfMt = 0xF000;
    const int SIfSock = 0xC000;
    const int SIfReg = 0x8000;
    const int SIfBlk = 0x6000;
    const int SIfDir = 0x4000;
    const int SIfChr = 0x2000;
    const int SIfIfo = 0x1000;
    const int EPerm = 1;
    const int ENoEnt = 2;
    const int EAcces = 13;
    const int ENotDir = 20;
    const int ENoSys = 38;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, Span<byte> status);

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
