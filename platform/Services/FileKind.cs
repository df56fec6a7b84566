using System.Runtime.InteropServices;

namespace Thief.Platform;

/// <summary>What sits at a path, without opening it: opening a pipe for reading waits for a writer forever.</summary>
public static class FileKind
{
    public enum Kind { None, Regular, Directory, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.None;
        if (OperatingSystem.IsLinux() && StatxType(path) is { } type)
            return type == S_IFREG ? Kind.Regular : type == S_IFDIR ? Kind.Directory : Kind.Other;
        // elsewhere a file that exists and is no folder is taken as a file
        return Kind.Regular;
    }

    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;

    // statx has one layout on every Linux architecture; stx_mode is the 16 bits at offset 28
    [DllImport("libc", EntryPoint = "statx")]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    static int? StatxType(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        return BitConverter.ToUInt16(buffer, 28) & S_IFMT;
    }
}
