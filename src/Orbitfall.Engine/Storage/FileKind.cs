using System.Runtime.InteropServices;

namespace Orbitfall.Engine.Storage;

/// <summary>
/// What kind of thing a path names. Opening a FIFO to read blocks until someone writes to it, so the
/// store looks at the kind of each of its files before it opens any of them.
/// </summary>
internal static class FileKind
{
    /// <summary>
    /// Null when <paramref name="path"/> is missing or is a regular file (links followed); otherwise a
    /// short description of what is there instead ("a FIFO", "a directory", ...). Where the system
    /// cannot tell, the path is taken to be a regular file.
    /// </summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "a directory";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        int mode;
        try
        {
            mode = LinuxMode(path);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        if (mode < 0)
        {
            return null;
        }

        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a directory",
            _ => "not a regular file",
        };
    }

    /// <summary>The file mode from statx, whose buffer has the same layout on every Linux architecture; -1 when the path is missing.</summary>
    private static int LinuxMode(string path)
    {
        const int AtFdCwd = -100;
        const uint StatxType = 0x1;
        const int ModeOffset = 28;
        var buffer = new byte[256];
        if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
        {
            return -1;
        }

        return BitConverter.ToUInt16(buffer, ModeOffset);
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code in this project.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
