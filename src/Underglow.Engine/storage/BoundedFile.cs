using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Underglow.Engine;

/// <summary>
/// Reads outside files (liveries, scripts, imports) safely: only regular files, never more than a cap.
/// A FIFO would block the frame loop forever and a link to a device would never end, so the file is
/// opened without blocking and its type and size are checked on the open handle before a byte is read;
/// the cap is enforced again while reading, in case the file grows under us.
/// </summary>
public static class BoundedFile
{
    /// <summary>The file's bytes, or null with <paramref name="error"/> saying why (never throws for a bad path).</summary>
    public static byte[]? Read(string path, long maxBytes, out string error)
    {
        error = "";
        try
        {
            using var handle = Open(path, out error);
            if (handle == null) return null;
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes) { error = $"it is {length} bytes, more than the {maxBytes} allowed"; return null; }
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            int got = 0;
            while (true)
            {
                if (got == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { error = $"it grew past the {maxBytes} bytes allowed while being read"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(got), got);
                if (n <= 0) break;
                got += n;
            }
            if (got > maxBytes) { error = $"it grew past the {maxBytes} bytes allowed while being read"; return null; }
            return got == buffer.Length ? buffer : buffer[..got];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            return null;
        }
    }

    /// <summary>The file's length and last change time if it is a regular file; false for anything else.</summary>
    public static bool TryStat(string path, out long length, out DateTime changedUtc, out string error)
    {
        length = 0;
        changedUtc = default;
        try
        {
            using var handle = Open(path, out error);
            if (handle == null) return false;
            length = RandomAccess.GetLength(handle);
            changedUtc = File.GetLastWriteTimeUtc(handle);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            return false;
        }
    }

    static SafeFileHandle? Open(string path, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(path)) { error = "no file name"; return null; }
        if (OperatingSystem.IsLinux()) return OpenLinux(path, out error);
        // Elsewhere there are no FIFOs to fear (Windows) or no cheap check; the cap still holds while reading.
        if (Directory.Exists(path)) { error = "it is a folder, not a file"; return null; }
        if (!File.Exists(path)) { error = "no such file"; return null; }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 0x1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    static SafeFileHandle? OpenLinux(string path, out string error)
    {
        error = "";
        // Non-blocking, so a FIFO with no writer opens at once instead of hanging.
        int fd = open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            error = errno switch
            {
                2 => "no such file",
                13 => "permission denied",
                20 => "a part of the path is not a folder",
                40 => "too many levels of links",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // statx has one layout on every architecture, unlike struct stat.
        var buf = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) != 0)
        {
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            handle.Dispose();
            return null;
        }
        int mode = BitConverter.ToUInt16(buf, 28);
        if ((mode & S_IFMT) != S_IFREG)
        {
            error = (mode & S_IFMT) switch
            {
                S_IFDIR => "it is a folder, not a file",
                0x1000 => "it is a pipe, not a regular file",
                0x2000 or 0x6000 => "it is a device, not a regular file",
                0xC000 => "it is a socket, not a regular file",
                _ => "it is not a regular file",
            };
            handle.Dispose();
            return null;
        }
        return handle;
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
