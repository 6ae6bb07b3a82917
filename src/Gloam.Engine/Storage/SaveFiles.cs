using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Engine.Storage;

/// <summary>
/// The one way save files reach the disk and come back. Writes go to "name.tmp" and replace the file in
/// one rename, so a file is always old or new, never half; the content is synced before the rename
/// unless the caller says it need not be (a file the journal has made safe already). Reads open regular
/// files only, without blocking, and refuse what is larger than a limit. Tests derive from it to fail a
/// chosen write.
/// </summary>
public class SaveFiles
{
    /// <summary>Largest save file read back; a real one is a few KB.</summary>
    public const long DefaultReadLimit = 4 * 1024 * 1024;

    private readonly HashSet<string> _kept = new(StringComparer.Ordinal);

    public static SaveFiles Shared { get; } = new();

    /// <summary>The file's bytes, or throws <see cref="IOException"/> (not regular, too large, unreadable).</summary>
    public virtual byte[] ReadAll(string path, long limit = DefaultReadLimit)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        using var handle = OpenForReading(path);
        try
        {
            return ReadAll(handle, limit);
        }
        catch (NotSupportedException)
        {
            throw new IOException("it is not a regular file");
        }
    }

    /// <summary>
    /// A stream over a regular file, opened without blocking; throws <see cref="IOException"/> for a
    /// folder, pipe or socket in its place (a pipe would hold the reader in open() for good).
    /// </summary>
    public static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        var handle = OpenForReading(path);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (stream.CanSeek) return stream;
        stream.Dispose();
        throw new IOException("it is not a regular file");
    }

    private static byte[] ReadAll(SafeFileHandle handle, long limit)
    {
        var length = RandomAccess.GetLength(handle);
        if (length > limit) throw new IOException($"it is larger than {limit} bytes");
        // One byte more than the size tells a device or pipe (size 0, endless data) from a regular file.
        var buffer = new byte[length + 1];
        long read = 0;
        while (read < buffer.Length)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan((int)read), read);
            if (n <= 0) break;
            read += n;
        }
        if (read != length) throw new IOException("it is not a regular file");
        return length == buffer.Length ? buffer : buffer.AsSpan(0, (int)length).ToArray();
    }

    /// <summary>
    /// Replaces the file's whole content; the old file stays as it was when this throws. With
    /// <paramref name="sync"/> false the file is overwritten where it is and not waited for: only for a
    /// file whose new content the journal holds already (a crash part-way is put right from it).
    /// </summary>
    public virtual void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
    {
        var full = Path.GetFullPath(path);
        if (IsKept(full)) throw new IOException("the unreadable file there is kept and not overwritten");
        if (!sync && (TryOverwrite(full, bytes) || TryCreate(full, bytes))) return;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        ClearLeftover(tmp);
        var durable = sync;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                if (durable) fs.Flush(flushToDisk: true);
                else fs.Flush();
            }
            if (Directory.Exists(full)) throw new IOException("a folder stands where the file belongs");
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>The journal that lets a group of files change with one sync; null writes each file synced on its own.</summary>
    public SaveJournal? Journal { get; set; }

    /// <summary>
    /// Replaces the file's whole content durably: synced on its own, or through the journal while the
    /// journal owes this file to the disk (so an older journal slot can never be applied over it).
    /// </summary>
    public void Save(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        if (Journal is { } journal && journal.Covers(full))
        {
            if (IsKept(full)) throw new IOException("the unreadable file there is kept and not overwritten");
            journal.Commit(this, [new(full, bytes.ToArray())]);
        }
        else Replace(full, bytes);
    }

    /// <summary>
    /// Replaces several files as one change: after a crash at any point either all of them are new or all
    /// are as they were (the journal is synced once, the files then follow without waiting). Without a
    /// journal they are written one by one, synced, in the order given. Throws <see cref="IOException"/>
    /// when nothing was changed.
    /// </summary>
    public void SaveTogether(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        var changes = new KeyValuePair<string, byte[]?>[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            var full = Path.GetFullPath(files[i].Key);
            if (IsKept(full)) throw new IOException($"the unreadable file '{Path.GetFileName(full)}' is kept and not overwritten");
            changes[i] = new(full, files[i].Value);
        }
        var journal = Journal;
        if (journal is not null && Array.TrueForAll(changes, c => journal.CanCarry(c.Key)))
        {
            journal.Commit(this, changes);
            return;
        }
        foreach (var (path, bytes) in changes) Replace(path, bytes!);
    }

    /// <summary>Deletes the file if it is there; through the journal while the journal owes it.</summary>
    public void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (Journal is { } journal && journal.Covers(full)) journal.Commit(this, [new(full, null)]);
        else if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>Writes one journal slot at <paramref name="offset"/> and waits until it is on disk.</summary>
    public virtual void WriteJournal(SafeFileHandle journal, long offset, ReadOnlySpan<byte> slot)
    {
        RandomAccess.Write(journal, slot, offset);
        FlushData(journal);
    }

    /// <summary>Waits until the file's content is on disk.</summary>
    public virtual void SyncFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        FlushFile(handle);
    }

    /// <summary>Waits until the folder's entries (names after renames) are on disk, where the system allows it.</summary>
    public virtual void SyncFolder(string folder) => FlushFolder(folder);

    /// <summary>fsync: content and size of the open file.</summary>
    public static void FlushFile(SafeFileHandle handle) => RandomAccess.FlushToDisk(handle);

    // fdatasync where there is one: the journal keeps its size, so its times need not wait for the disk.
    private static void FlushData(SafeFileHandle handle)
    {
        if (OperatingSystem.IsLinux() && LibC.Available)
        {
            try
            {
                if (LibC.Fdatasync(handle) == 0) return;
                throw new IOException($"the journal could not be synced (error {Marshal.GetLastPInvokeError()})");
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                LibC.Available = false;
            }
        }
        RandomAccess.FlushToDisk(handle);
    }

    /// <summary>Syncs a folder's entries on systems that can (not Windows); errors there are not fatal.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !LibC.Available) return;
        try
        {
            var fd = LibC.Open(folder, LibC.O_RDONLY | LibC.O_CLOEXEC);
            if (fd < 0) return;
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            LibC.Fsync(handle);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            LibC.Available = false;
        }
    }

    // Writing in place skips creating, renaming and allocating a file: far less for the file system to
    // order. Only an existing regular file is overwritten; anything else takes the temporary-file way.
    // A file that is not there yet has nothing to tear: it is made in place. CreateNew refuses anything
    // standing there (a link, a pipe, a file made meanwhile), which then takes the usual way.
    private static bool TryCreate(string full, ReadOnlySpan<byte> bytes)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        using (stream)
        {
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch
            {
                stream.Dispose();
                TryDelete(full);
                throw;
            }
        }
        return true;
    }

    private static bool TryOverwrite(string full, ReadOnlySpan<byte> bytes)
    {
        if (OperatingSystem.IsWindows() || !LibC.Available) return false;
        int fd;
        try
        {
            // Non-blocking, so a pipe put in the file's place cannot hold the game in open(); a link is
            // not followed (it is replaced, as a rename would).
            fd = LibC.Open(full, LibC.O_WRONLY | LibC.O_NONBLOCK | LibC.O_CLOEXEC | LibC.O_NOFOLLOW);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            LibC.Available = false;
            return false;
        }
        if (fd < 0) return false;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        using var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        if (!stream.CanSeek) return false;
        stream.Write(bytes);
        if (stream.Length != bytes.Length) stream.SetLength(bytes.Length);
        return true;
    }

    /// <summary>
    /// Moves an unreadable file aside as "name.corrupt" (or "name.corrupt.N" when that is taken, so earlier
    /// copies stay; with all sixteen taken, the first file among them is replaced). When it cannot be moved, it is kept where it is and never
    /// overwritten in this run. Returns the new path, or null when the file stayed.
    /// </summary>
    public string? MoveAside(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var isFolder = Directory.Exists(full);
            if (!isFolder && !File.Exists(full)) return null;
            if (FreeAsideName(full) is { } free)
            {
                if (isFolder) Directory.Move(full, free);
                else File.Move(full, free);
                return free;
            }
            for (var n = 0; n < AsideNames; n++)
            {
                var aside = n == 0 ? full + ".corrupt" : $"{full}.corrupt.{n}";
                if (Directory.Exists(aside)) continue;
                if (isFolder)
                {
                    // A folder where a save file belongs is renamed whole, so saving can go on.
                    if (File.Exists(aside)) continue;
                    Directory.Move(full, aside);
                }
                else File.Move(full, aside, overwrite: true);
                return aside;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        Keep(full);
        return null;
    }

    private const int AsideNames = 16;

    /// <summary>
    /// The first of "name.corrupt", "name.corrupt.1", ... that nothing stands at, so a copy set aside by an
    /// earlier run is not replaced; null when all are taken.
    /// </summary>
    public static string? FreeAsideName(string path)
    {
        var full = Path.GetFullPath(path);
        for (var n = 0; n < AsideNames; n++)
        {
            var aside = n == 0 ? full + ".corrupt" : $"{full}.corrupt.{n}";
            if (!File.Exists(aside) && !Directory.Exists(aside) && new FileInfo(aside).LinkTarget is null) return aside;
        }
        return null;
    }

    /// <summary>Protects a file from being overwritten for the rest of this run.</summary>
    public void Keep(string path)
    {
        lock (_kept) _kept.Add(Path.GetFullPath(path));
    }

    public bool IsKept(string path)
    {
        lock (_kept) return _kept.Contains(Path.GetFullPath(path));
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        if (!OperatingSystem.IsWindows() && LibC.Available)
        {
            // Non-blocking, so a pipe in place of a save file cannot hold the game in open().
            int fd;
            try
            {
                fd = LibC.Open(path, LibC.O_RDONLY | LibC.O_NONBLOCK | LibC.O_CLOEXEC);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                LibC.Available = false;
                return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
            var errno = Marshal.GetLastPInvokeError();
            if (errno == LibC.EACCES || errno == LibC.EPERM) throw new UnauthorizedAccessException("no permission to read it");
            if (errno == LibC.ENOENT) throw new FileNotFoundException("it does not exist", path);
            if (errno == LibC.ELOOP) throw new IOException("it is a loop of links");
            throw new IOException($"it could not be opened (error {errno})");
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    // A folder left where the temporary file goes would fail every save: an empty one is removed, any
    // other renamed out of the way so nothing in it is lost.
    private static void ClearLeftover(string tmp)
    {
        if (!Directory.Exists(tmp)) return;
        try
        {
            if (!Directory.EnumerateFileSystemEntries(tmp).Any())
            {
                Directory.Delete(tmp);
                return;
            }
            var aside = $"{tmp}.leftover-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            Directory.Move(tmp, aside);
            Log.Warning($"A folder was in the way of saving at '{tmp}'; it is kept as '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"a folder at '{tmp}' is in the way and could not be moved ({ex.Message})");
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static class LibC
    {
        public const int O_RDONLY = 0;
        public const int O_WRONLY = 1;
        public static readonly int O_NONBLOCK = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        public static readonly int O_CLOEXEC = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        public static readonly int O_NOFOLLOW = OperatingSystem.IsMacOS() ? 0x100
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int EPERM = 1;
        public const int ENOENT = 2;
        public const int EACCES = 13;
        public static readonly int ELOOP = OperatingSystem.IsMacOS() ? 62 : 40;

        public static bool Available = true;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int OpenRaw([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        public static int Open(string path, int flags) => OpenRaw(path, flags);

        [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
        public static extern int Fdatasync(SafeFileHandle fd);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(SafeFileHandle fd);
    }
}
