/*
 * Checks that RegularFile.TryReadAll reads small regular files, refuses other entries with a set
 * reason, and does not wait on a pipe or socket. One theory builds the named kind of entry in a
 * TempDir, then reads it through ReadWithin5s, which turns a blocked read into a failed assertion.
 * Kinds the platform cannot make return early and so pass unchecked.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Engine;

namespace Engine.Tests;

public class RegularFileTests
{
    /// <summary>Makes a named pipe with the system's mkfifo; false where there is none.</summary>
    internal static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit(5000);
        return p.ExitCode == 0;
    }

    private static (bool ok, byte[] bytes, string problem) ReadWithin5s(string path, int max)
    {
        // A read that waits would hang the test run; run it aside and give up after 5 s.
        var read = Task.Run(() => (RegularFile.TryReadAll(path, max, out var b, out var p), b, p));
        Assert.True(read.Wait(5000), $"reading {Path.GetFileName(path)} blocked");
        return read.Result;
    }

    [Theory]
    [InlineData("regular", true, "")]
    [InlineData("empty", true, "")]
    [InlineData("oversized", false, "larger than 16 bytes")]
    [InlineData("missing", false, "no such file")]
    [InlineData("folder", false, "not a regular file")]
    [InlineData("symlink", false, "not a regular file")]
    [InlineData("fifo", false, "not a regular file")]
    [InlineData("socket", false, "not a regular file")]
    public void Only_small_regular_files_are_read_and_nothing_else_is_waited_on(string kind, bool ok, string problem)
    {
        using var dir = new TempDir();
        var path = dir.File("entry");
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "rilo://x"); break;
            case "empty": File.WriteAllText(path, ""); break;
            // 17 bytes is one over the limit of 16 passed to the read below.
            case "oversized": File.WriteAllText(path, new string('x', 17)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "symlink":
                // The target is itself a readable regular file within the limit, so the refusal
                // has to come from the path being a link.
                File.WriteAllText(dir.File("target"), "rilo://x");
                File.CreateSymbolicLink(path, dir.File("target"));
                break;
            case "fifo":
                if (!MakeFifo(path)) return;
                break;
            case "socket":
                if (!Socket.OSSupportsUnixDomainSockets || OperatingSystem.IsWindows()) return;
                using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    // The socket is read inside the using block, while it is still bound, so the
                    // checks are made here and the shared ones below are skipped.
                    s.Bind(new UnixDomainSocketEndPoint(path));
                    var (sok, _, sproblem) = ReadWithin5s(path, 16);
                    Assert.False(sok);
                    Assert.Equal(problem, sproblem);
                }
                return;
        }
        var (read, bytes, why) = ReadWithin5s(path, 16);
        Assert.Equal(ok, read);
        Assert.Equal(problem, why);
        // Content is compared for the one kind that has readable bytes; refusals are judged by
        // their problem text.
        if (kind == "regular") Assert.Equal("rilo://x"u8.ToArray(), bytes);
    }
}
