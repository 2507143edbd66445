using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Partwise.Vision.Files;

/// <summary>What a path names, as the file system says: the runtime's own file calls tell a device, a FIFO or a socket from a file only by failing or hanging on them.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    SymbolicLink,
    Device,
    Fifo,
    Socket,
}

/// <summary>Reads a path's <see cref="FileKind"/> without opening it (opening a FIFO waits for its other end).</summary>
public static class FileKinds
{
    private const int CurrentFolder = -100, DoNotFollowLinks = 0x100, TypeWanted = 0x1;
    private const int ModeOffset = 28; // stx_mode in the kernel's statx record, the same on every architecture
    private const int TypeBits = 0xF000;
    private const int OwnerWanted = 0x8, OwnerOffset = 20; // STATX_UID, stx_uid

    /// <summary>The kind of <paramref name="path"/>; through symbolic links unless <paramref name="followLinks"/> is false.</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux()) return Portable(path, followLinks);
        var record = new byte[256];
        int result;
        try { result = Statx(CurrentFolder, path, followLinks ? 0 : DoNotFollowLinks, TypeWanted, record); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return Portable(path, followLinks); }
        if (result != 0) return Marshal.GetLastPInvokeError() == 2 /* ENOENT */ ? FileKind.Missing : Portable(path, followLinks);
        return (BinaryPrimitives.ReadUInt16LittleEndian(record.AsSpan(ModeOffset)) & TypeBits) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Folder,
            0xA000 => FileKind.SymbolicLink,
            0x2000 or 0x6000 => FileKind.Device,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            _ => FileKind.Device,
        };
    }

    /// <summary>The user id owning <paramref name="path"/> itself (a link is not followed); nothing where the system cannot say.</summary>
    public static uint? OwnerOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var record = new byte[256];
        try { return Statx(CurrentFolder, path, DoNotFollowLinks, OwnerWanted, record) == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(OwnerOffset)) : null; }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    /// <summary>The user this program runs as; nothing where the system cannot say.</summary>
    public static uint? CurrentUser()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return GetEffectiveUser(); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }

    /// <summary>The name to print for a kind that is not a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "it does not exist",
        FileKind.Folder => "it is a folder, not a file",
        FileKind.SymbolicLink => "it is a symbolic link",
        FileKind.Device => "it is a device, not a file",
        FileKind.Fifo => "it is a FIFO (named pipe), not a file",
        FileKind.Socket => "it is a socket, not a file",
        _ => "it is a file",
    };

    private static FileKind Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    // A plain import: the generated kind needs unsafe code in the project, for one call. The C
    // library by its run-time name: "libc.so" is a linker script, or missing without the headers.
    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);

    [DllImport("libc.so.6", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUser();
}
