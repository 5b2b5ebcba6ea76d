using System.Runtime.InteropServices;

namespace Voidwing.Platform;

/// <summary>
/// File-type queries that do not open the file (opening a FIFO blocks), and directory sync.
/// On Unix it asks the runtime's own native shim; elsewhere it falls back to the managed file-system info.
/// </summary>
internal static class FileProbe
{
    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;

    private static bool nativeMissing = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    /// <summary>The kind of the path itself (a link is reported as a link) and its size in bytes.</summary>
    public static FileKind KindOf(string path, out long size) => Probe(path, followLinks: false, out size);

    /// <summary>The kind of what the path finally names, following links, and its size in bytes.</summary>
    public static FileKind KindOfTarget(string path, out long size) => Probe(path, followLinks: true, out size);

    private static FileKind Probe(string path, bool followLinks, out long size)
    {
        size = 0;
        if (!nativeMissing)
        {
            try
            {
                var status = new NativeStatus();
                int rc = followLinks ? Stat(path, ref status) : LStat(path, ref status);
                if (rc != 0) return FileKind.Missing;
                size = status.Size;
                return (status.Mode & TypeMask) switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    TypeLink => FileKind.SymbolicLink,
                    TypeFifo or TypeCharDevice or TypeBlockDevice => FileKind.Special,
                    _ => FileKind.Special,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        return ManagedProbe(path, followLinks, out size);
    }

    private static FileKind ManagedProbe(string path, bool followLinks, out long size)
    {
        size = 0;
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return FileKind.Missing;
        if (info.LinkTarget != null)
        {
            if (!followLinks) return FileKind.SymbolicLink;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return FileKind.Missing;
            info = target;
        }
        if ((info.Attributes & FileAttributes.Directory) != 0) return FileKind.Directory;
        if ((info.Attributes & FileAttributes.Device) != 0) return FileKind.Special;
        size = ((FileInfo)info).Length;
        return FileKind.Regular;
    }

    /// <summary>Flushes a directory's entries to disk so that a rename inside it is durable. False if that failed.</summary>
    public static bool SyncDirectory(string directory)
    {
        if (nativeMissing) return true;
        try
        {
            nint fd = Open(directory, 0x0010 /* read-only, close-on-exec */, 0);
            if (fd < 0) return false;
            bool synced = FSync(fd) == 0;
            Close(fd);
            return synced;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return true;
        }
    }

    /// <summary>Head of the runtime's portable status record: flags, mode, uid, gid, size; padded for the rest.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct NativeStatus
    {
        [FieldOffset(4)] public int Mode;
        [FieldOffset(16)] public long Size;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref NativeStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref NativeStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open")]
    private static extern nint Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync")]
    private static extern int FSync(nint fd);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close")]
    private static extern int Close(nint fd);
}
