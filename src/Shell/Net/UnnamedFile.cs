using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace StoryShell.Net;

/// <summary>
/// A file made in a folder without a name (Linux O_TMPFILE), named only once it is complete. A small download then
/// changes its folder once (the name given at the end) instead of twice (a side file created, then renamed), and an
/// interrupted one leaves nothing behind. Where the system or the file system has no such files, <see cref="Open"/>
/// gives null and the caller writes a named side file as usual.
/// </summary>
internal static class UnnamedFile
{
    private const int O_WRONLY = 1, O_CLOEXEC = 0x80000, ENOENT = 2, EEXIST = 17;
    private const int AT_FDCWD = -100, AT_SYMLINK_FOLLOW = 0x400, AT_EMPTY_PATH = 0x1000;

    // O_TMPFILE includes O_DIRECTORY, whose value differs between architectures.
    private static readonly int s_tmpfile = !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 0x410000,
        Architecture.Arm64 => 0x404000,
        _ => 0,
    };

    private static volatile bool s_unsupported = s_tmpfile == 0;
    // Linking the open file itself spares the walk through /proc; kernels that keep that to privileged processes
    // refuse it, and then the /proc name is used from then on.
    private static volatile bool s_noEmptyPath;

    /// <summary>False once unnamed files turned out not to be offered here.</summary>
    public static bool Available => !s_unsupported;

    /// <summary>An unnamed file in <paramref name="folder"/> open for writing, or null where there are none.</summary>
    public static SafeFileHandle? Open(string folder)
    {
        if (s_unsupported) return null;
        var fd = open(folder, s_tmpfile | O_WRONLY | O_CLOEXEC, 0x1b6); // 0666, less the umask, as other files
        if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT)
        {
            Directory.CreateDirectory(folder);
            fd = open(folder, s_tmpfile | O_WRONLY | O_CLOEXEC, 0x1b6);
        }
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        // Not offered here (an older kernel, a file system without them, no /proc): named side files from now on.
        s_unsupported = true;
        return null;
    }

    /// <summary>
    /// Gives the complete file its name, replacing a file of that name atomically (through <paramref name="sidePath"/>
    /// when one exists, as a link cannot replace).
    /// </summary>
    public static void Name(SafeFileHandle file, string path, string sidePath)
    {
        var error = Link(file, path);
        if (error == 0) return;
        if (error != EEXIST)
        {
            // No /proc, say: this attempt fails and is retried, with named side files from now on.
            s_unsupported = true;
            throw new IOException($"cannot name the downloaded file {path} (error {error})");
        }
        File.Delete(sidePath);
        error = Link(file, sidePath);
        if (error != 0) throw new IOException($"cannot name the downloaded file {sidePath} (error {error})");
        File.Move(sidePath, path, overwrite: true);
    }

    /// <summary>Gives the open file the name <paramref name="path"/>; 0, or the system's error number.</summary>
    private static int Link(SafeFileHandle file, string path)
    {
        var fd = file.DangerousGetHandle().ToInt32();
        if (!s_noEmptyPath)
        {
            if (linkat(fd, "", AT_FDCWD, path, AT_EMPTY_PATH) == 0) return 0;
            var error = Marshal.GetLastPInvokeError();
            if (error == EEXIST) return error;
            s_noEmptyPath = true;
        }
        var self = "/proc/self/fd/" + fd.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return linkat(AT_FDCWD, self, AT_FDCWD, path, AT_SYMLINK_FOLLOW) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int linkat(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath, int flags);
}
