using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads small files that other programs leave in a folder of ours, without ever waiting on them: only a regular file
/// is read. A named pipe, socket, device, folder or link in its place is refused with the reason, never opened for a
/// read that could block.
/// </summary>
public static class RegularFile
{
    /// <summary>The whole of <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes; otherwise false with <paramref name="problem"/> saying why. Throws nothing for what it finds on disk.</summary>
    public static bool TryReadAll(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        try
        {
            // The entry itself, not what a link points at.
            var info = new FileInfo(path);
            if (!info.Exists) { problem = Directory.Exists(path) ? "not a regular file" : "no such file"; return false; }
            if ((info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory | FileAttributes.Device)) != 0)
            {
                problem = "not a regular file";
                return false;
            }
            if (info.Length > maxBytes) { problem = $"larger than {maxBytes} bytes"; return false; }

            using var handle = OpenWithoutWaiting(path, out problem);
            if (handle is null) return false;
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Pipes and sockets cannot seek; a regular file can.
            if (!stream.CanSeek) { problem = "not a regular file"; return false; }
            if (stream.Length > maxBytes) { problem = $"larger than {maxBytes} bytes"; return false; }
            // Read to the end, whatever the length said, but never more than the limit.
            using var content = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (content.Length + read > maxBytes) { problem = $"larger than {maxBytes} bytes"; return false; }
                content.Write(chunk, 0, read);
            }
            bytes = content.ToArray();
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Opens for reading without blocking: on Unix a named pipe with no writer would otherwise hold the
    /// caller until one appears.</summary>
    private static SafeFileHandle? OpenWithoutWaiting(string path, out string problem)
    {
        problem = "";
        if (OperatingSystem.IsWindows())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlock | LinuxCloseOnExec
            : OperatingSystem.IsMacOS() ? BsdNonBlock | MacCloseOnExec
            : BsdNonBlock | FreeBsdCloseOnExec;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno == LinuxNoSuchDeviceOrAddress && OperatingSystem.IsLinux() ? "not a regular file" : $"cannot be opened (error {errno})";
            return null;
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private const int LinuxNonBlock = 0x800;              // O_NONBLOCK
    private const int LinuxCloseOnExec = 0x80000;         // O_CLOEXEC
    private const int BsdNonBlock = 0x4;
    private const int MacCloseOnExec = 0x1000000;
    private const int FreeBsdCloseOnExec = 0x100000;
    private const int LinuxNoSuchDeviceOrAddress = 6;     // ENXIO: a socket

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
