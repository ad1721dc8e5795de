using System.Runtime.InteropServices;

namespace Capra;

/// <summary>The data folder cannot hold the game's files at all: the program says why and stops.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, string reason)
        : base($"The data folder {folder} cannot be used: {reason}.")
    {
        Folder = folder;
        Reason = reason;
    }

    public string Folder { get; }
    public string Reason { get; }
}

/// <summary>Checks the data folder before anything is read from it or written to it.</summary>
internal static class DataFolder
{
    /// <summary>
    /// Creates the folder when it is missing. Returns null when files can be written in it, or why
    /// they cannot (a read-only folder: the game still runs, without saving). Throws
    /// <see cref="DataFolderException"/> when it is no folder at all or cannot be made.
    /// </summary>
    public static string? Prepare(string folder)
    {
        if (FileKinds.Of(folder) is not (FileKind.Missing or FileKind.Directory))
            throw new DataFolderException(folder, "it is not a folder");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException(folder, Reason(e));
        }

        // Writing is the only honest test: permissions, read-only mounts and access lists all show here.
        string probe = Path.Combine(folder, ".capra-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e);
        }
    }

    /// <summary>Why a file operation failed, in words that fit after "cannot be used: ".</summary>
    internal static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        PathTooLongException => "its path is too long",
        DirectoryNotFoundException => "a part of its path is missing or not a folder",
        _ => e.Message.TrimEnd('.', ' '),
    };
}

internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A device, a named pipe, a socket: nothing to read a file's contents from.</summary>
    Other,
}

/// <summary>What a path names, following links. A named pipe or a device must be known before it is opened: opening one can block for ever or never end.</summary>
internal static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind)) return kind;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000;
    private const int NoEntry = 2, NotDirectory = 20;

    private static bool statxMissing;

    private static bool TryStatx(string path, out FileKind kind)
    {
        kind = FileKind.Missing;
        if (statxMissing) return false;
        var buffer = new byte[256];
        try
        {
            if (statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                if (error is NoEntry or NotDirectory) return true;
                return false;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return false;
        }
        int type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        kind = type switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Other,
        };
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
