using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Engine.Storage;

/// <summary>
/// Lets a group of save files change together with one wait for the disk. The group (and every file an
/// earlier group wrote that is not yet known to be on disk) goes into one of two slots of a small file,
/// each slot stamped with a sequence number and a checksum, and that slot alone is synced; the real files
/// are then replaced without waiting. On the next start the newest whole slot is written out again where
/// the real files do not hold it, so a crash at any point leaves either the old group or the new one.
/// While a file is owed to the disk this way, every other write or delete of it goes through the journal
/// too, so an older slot can never be written back over something newer. <see cref="Settle"/> syncs what
/// is owed and empties the journal (on shutdown, or when the slots would overflow).
/// </summary>
public sealed class SaveJournal
{
    public const string FileName = "saves.journal";

    /// <summary>Room for one slot; a checkpoint is a few KB, and a run that owes more settles first.</summary>
    public const int SlotCapacity = 128 * 1024;

    /// <summary>A journal file larger than its two slots is not ours and is not read.</summary>
    public const long FileLimit = 2L * SlotCapacity;

    private const int HeaderSize = 24;
    private const int MaxNameBytes = 255;
    private static ReadOnlySpan<byte> Magic => "GLOAMSJ1"u8;

    private readonly Dictionary<string, Owed> _owed = new(StringComparer.Ordinal);
    private long _sequence;
    private int _nextSlot;
    private bool _newestIsEmpty = true;
    private SafeFileHandle? _handle;
    private Task? _preparing;
    private byte[]? _buffer;

    private sealed class Owed
    {
        public byte[]? Bytes;   // null: the file is deleted
        public bool Written;    // the real file was replaced (not yet synced)
    }

    public SaveJournal(string path)
    {
        FilePath = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(FilePath) ?? ".";
    }

    public string FilePath { get; }

    /// <summary>The only folder whose files the journal carries (by plain file name).</summary>
    public string Folder { get; }

    /// <summary>Files written through the journal that are not yet synced on their own.</summary>
    public int OwedCount => _owed.Count;

    /// <summary>Whether a write of this file must go through the journal (it is owed to the disk).</summary>
    public bool Covers(string fullPath) => _owed.ContainsKey(fullPath);

    /// <summary>Whether the journal can carry this file: one directly inside its folder.</summary>
    public bool CanCarry(string fullPath) =>
        string.Equals(Path.GetDirectoryName(fullPath), Folder, StringComparison.Ordinal)
        && Encoding.UTF8.GetByteCount(Path.GetFileName(fullPath)) is > 0 and <= MaxNameBytes;

    /// <summary>
    /// Makes the changes (bytes, or null for a delete) durable with one sync of the journal, then applies
    /// them to the real files without waiting. Throws <see cref="IOException"/> when the journal could not
    /// be written: then no real file was touched. A real file that cannot be replaced afterwards is
    /// reported and stays owed (the next settle or start writes it).
    /// </summary>
    public void Commit(SaveFiles files, IReadOnlyList<KeyValuePair<string, byte[]?>> changes)
    {
        for (int i = 0; i < changes.Count; i++)
        {
            if (!CanCarry(changes[i].Key)) throw new ArgumentException($"'{changes[i].Key}' is not a file of the folder '{Folder}'.");
        }
        var slot = BuildSlot(changes, _sequence + 1);
        if (slot is null)
        {
            // What is owed and the group no longer fit: sync what is owed, and the group fits alone.
            Settle(files);
            slot = BuildSlot(changes, _sequence + 1);
            if (slot is null)
            {
                // Larger than any checkpoint; written the plain way (owed is empty, so nothing can be undone).
                for (int i = 0; i < changes.Count; i++) ApplySynced(files, changes[i].Key, changes[i].Value);
                return;
            }
        }
        WriteSlot(files, slot.Value, changes.Count == 0 && _owed.Count == 0);
        for (int i = 0; i < changes.Count; i++)
        {
            var (path, bytes) = (changes[i].Key, changes[i].Value);
            var owed = new Owed { Bytes = bytes };
            _owed[path] = owed;
            try
            {
                if (bytes is null) DeleteFile(path);
                else files.Replace(path, bytes, sync: false);
                owed.Written = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"'{Path.GetFileName(path)}' could not be written yet ({ex.Message}); the journal holds it and it is written again later.");
            }
        }
    }

    /// <summary>
    /// Syncs every file the journal owes (writing again any that could not be written), then empties the
    /// journal, so nothing older is ever applied over later writes. Throws <see cref="IOException"/> when
    /// that fails; what is owed stays owed.
    /// </summary>
    public void Settle(SaveFiles files)
    {
        if (_owed.Count == 0 && _newestIsEmpty) return;
        foreach (var (path, owed) in _owed)
        {
            if (!owed.Written) ApplySynced(files, path, owed.Bytes);
            else if (owed.Bytes is not null) files.SyncFile(path);
            owed.Written = true;
        }
        files.SyncFolder(Folder);
        _owed.Clear();
        WriteSlot(files, BuildSlot([], _sequence + 1)!.Value, empty: true);
    }

    /// <summary>Syncs what is owed; a failure is reported, not thrown (the next start finishes it).</summary>
    public void TrySettle(SaveFiles files)
    {
        try
        {
            Settle(files);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The save journal could not be settled ({ex.Message}); the next start finishes it.");
        }
    }

    /// <summary>
    /// Run at start, before any save is read: writes out the newest whole slot where the real files do
    /// not hold it, syncs them and empties the journal. A journal that is not a regular file, is too
    /// large or cannot be read is moved aside and reported; a torn slot is passed over.
    /// </summary>
    public void Recover(SaveFiles files)
    {
        WaitForPreparing();
        _handle?.Dispose();
        _handle = null;
        _owed.Clear();
        _sequence = 0;
        _nextSlot = 0;
        _newestIsEmpty = true;
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
        var regions = new byte[]?[2];
        try
        {
            ReadRegions(regions);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var aside = files.MoveAside(FilePath);
            Log.Error($"The save journal '{FilePath}' could not be read ({ex.Message}); the saves are used as they are"
                      + (aside is null ? "." : $", the journal is kept as '{aside}'."));
            return;
        }

        var found = 0;
        Slot? newest = null;
        for (int i = 0; i < 2; i++)
        {
            if (regions[i] is not { } region || IsBlank(region)) continue;
            found++;
            if (ParseSlot(region, i) is not { } slot) continue;
            if (newest is null || slot.Sequence > newest.Sequence) newest = slot;
        }
        if (newest is null)
        {
            if (found > 0) Log.Warning($"The save journal '{FilePath}' holds nothing whole; the saves are used as they are.");
            return;
        }
        _sequence = newest.Sequence;
        _nextSlot = 1 - newest.Index;
        _newestIsEmpty = newest.Entries.Count == 0;
        if (_newestIsEmpty) return;

        var rewritten = 0;
        foreach (var (name, data) in newest.Entries)
        {
            var path = Path.Combine(Folder, name);
            _owed[path] = new Owed { Bytes = data, Written = Holds(files, path, data) };
            if (!_owed[path].Written) rewritten++;
        }
        try
        {
            Settle(files);
            if (rewritten > 0) Log.Info($"The last save was finished from the journal ({rewritten} file{(rewritten == 1 ? "" : "s")} written again).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The last save could not be finished from the journal ({ex.Message}); it is tried again at the next save or start.");
        }
    }

    private sealed record Slot(int Index, long Sequence, List<KeyValuePair<string, byte[]?>> Entries);

    // Each slot's header and then only as much as it says it holds: a start reads a few bytes, not the
    // whole preallocated file. Opened without blocking; anything but a regular file of the right size throws.
    private void ReadRegions(byte[]?[] regions)
    {
        // A link would let the journal write through to a device or a file elsewhere.
        if (IsLink(FilePath)) throw new IOException("it is a link, not a file");
        using var stream = SaveFiles.OpenRegular(FilePath);
        var handle = stream.SafeFileHandle;
        var length = RandomAccess.GetLength(handle);
        if (length > FileLimit) throw new IOException($"it is larger than {FileLimit} bytes");
        for (int i = 0; i < regions.Length; i++)
        {
            long offset = (long)i * SlotCapacity;
            if (offset >= length) break;
            var available = (int)Math.Min(SlotCapacity, length - offset);
            var header = ReadExactly(handle, offset, Math.Min(HeaderSize, available));
            var wanted = header.Length;
            if (header.Length == HeaderSize && header.AsSpan(0, 8).SequenceEqual(Magic))
            {
                var payload = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
                if (payload > 0 && payload <= available - HeaderSize) wanted = HeaderSize + payload;
            }
            regions[i] = wanted == header.Length ? header : ReadExactly(handle, offset, wanted);
        }
    }

    private static byte[] ReadExactly(SafeFileHandle handle, long offset, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(read), offset + read);
            if (n <= 0) throw new IOException("it ended early");
            read += n;
        }
        return buffer;
    }

    private static bool Holds(SaveFiles files, string path, byte[]? data)
    {
        if (data is null) return !File.Exists(path) && !Directory.Exists(path);
        try
        {
            return File.Exists(path) && files.ReadAll(path, data.Length + 1L).AsSpan().SequenceEqual(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void ApplySynced(SaveFiles files, string path, byte[]? bytes)
    {
        if (bytes is null)
        {
            DeleteFile(path);
            return;
        }
        files.Replace(path, bytes, sync: true);
    }

    private static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    private static bool IsBlank(ReadOnlySpan<byte> region) => region.IndexOfAnyExcept((byte)0) < 0;

    // Slot layout: magic (8), sequence (8), payload length (4), checksum of the payload (4); the payload is a
    // count (4) and per file a kind (1: 0 written, 1 deleted), the name's length (2) and UTF-8 name, then for
    // a written file its length (4) and bytes. All numbers little-endian.
    private ArraySegment<byte>? BuildSlot(IReadOnlyList<KeyValuePair<string, byte[]?>> changes, long sequence)
    {
        var entries = new List<KeyValuePair<string, byte[]?>>(_owed.Count + changes.Count);
        foreach (var (path, owed) in _owed)
        {
            if (!Contains(changes, path)) entries.Add(new(path, owed.Bytes));
        }
        for (int i = 0; i < changes.Count; i++) entries.Add(changes[i]);

        long size = HeaderSize + 4;
        foreach (var (path, bytes) in entries) size += 3 + Encoding.UTF8.GetByteCount(Path.GetFileName(path)) + (bytes is null ? 0 : 4 + bytes.Length);
        if (size > SlotCapacity) return null;

        // One buffer for every slot of the run: a checkpoint allocates no slot-sized array.
        _buffer ??= new byte[SlotCapacity];
        var slot = new ArraySegment<byte>(_buffer, 0, (int)size);
        var span = slot.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], sequence);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], (int)(size - HeaderSize));
        var at = HeaderSize;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], entries.Count);
        at += 4;
        foreach (var (path, bytes) in entries)
        {
            span[at++] = bytes is null ? (byte)1 : (byte)0;
            var n = Encoding.UTF8.GetBytes(Path.GetFileName(path), span[(at + 2)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)n);
            at += 2 + n;
            if (bytes is null) continue;
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], bytes.Length);
            at += 4;
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], SlotChecksum.Of(span[HeaderSize..]));
        return slot;
    }

    private static bool Contains(IReadOnlyList<KeyValuePair<string, byte[]?>> changes, string path)
    {
        for (int i = 0; i < changes.Count; i++)
        {
            if (string.Equals(changes[i].Key, path, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // Anything that does not check out (magic, length, checksum, names) makes the slot count as torn.
    private static Slot? ParseSlot(ReadOnlySpan<byte> region, int index)
    {
        if (region.Length < HeaderSize + 4 || !region[..8].SequenceEqual(Magic)) return null;
        var sequence = BinaryPrimitives.ReadInt64LittleEndian(region[8..]);
        var length = BinaryPrimitives.ReadInt32LittleEndian(region[16..]);
        if (sequence <= 0 || length < 4 || length > region.Length - HeaderSize) return null;
        var payload = region.Slice(HeaderSize, length);
        if (SlotChecksum.Of(payload) != BinaryPrimitives.ReadUInt32LittleEndian(region[20..])) return null;
        var count = BinaryPrimitives.ReadInt32LittleEndian(payload);
        if (count < 0 || count > length / 3) return null;
        var entries = new List<KeyValuePair<string, byte[]?>>(count);
        var at = 4;
        for (int i = 0; i < count; i++)
        {
            if (at + 3 > payload.Length) return null;
            var kind = payload[at];
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(payload[(at + 1)..]);
            at += 3;
            if (kind > 1 || nameLength == 0 || nameLength > MaxNameBytes || at + nameLength > payload.Length) return null;
            string name;
            try
            {
                name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(payload.Slice(at, nameLength));
            }
            catch (ArgumentException)
            {
                return null;
            }
            at += nameLength;
            // Only plain names of this folder: a journal must not reach anywhere else.
            if (!IsPlainName(name)) return null;
            if (kind == 1)
            {
                entries.Add(new(name, null));
                continue;
            }
            if (at + 4 > payload.Length) return null;
            var size = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
            at += 4;
            if (size < 0 || size > payload.Length - at) return null;
            entries.Add(new(name, payload.Slice(at, size).ToArray()));
            at += size;
        }
        return at == payload.Length ? new Slot(index, sequence, entries) : null;
    }

    private static bool IsPlainName(string name) =>
        name is not ("." or "..") && name.IndexOfAny(['/', '\\', '\0']) < 0 && name == Path.GetFileName(name)
        && !name.Equals(FileName, StringComparison.Ordinal);

    private void WriteSlot(SaveFiles files, ArraySegment<byte> slot, bool empty)
    {
        var handle = OpenJournal(files);
        // A failed write leaves the slot torn; the other slot still holds the newest whole one, and the
        // next try writes this same slot again.
        files.WriteJournal(handle, (long)_nextSlot * SlotCapacity, slot);
        _sequence = BinaryPrimitives.ReadInt64LittleEndian(slot.AsSpan(8));
        _nextSlot = 1 - _nextSlot;
        _newestIsEmpty = empty;
    }

    /// <summary>
    /// Makes the journal's file, with the room for both slots, on a worker thread when there is none yet,
    /// so the first save in a new data folder does not wait for it inside a frame. Only a missing file is
    /// made this way; whatever stands there already is judged by the first save, as before.
    /// </summary>
    public void PrepareAhead()
    {
        if (_handle is not null || _preparing is not null || Path.Exists(FilePath)) return;
        var (path, folder) = (FilePath, Folder);
        _preparing = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read);
                RandomAccess.Write(handle, new byte[FileLimit], 0);
                SaveFiles.FlushFile(handle);
                SaveFiles.FlushFolder(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The first save makes it then, and reports what stands in the way.
            }
        });
    }

    private void WaitForPreparing()
    {
        if (_preparing is not { } preparing) return;
        _preparing = null;
        preparing.Wait();
    }

    private SafeFileHandle OpenJournal(SaveFiles files)
    {
        if (_handle is { IsClosed: false }) return _handle;
        WaitForPreparing();
        Directory.CreateDirectory(Folder);
        // Something that is not a regular file where the journal belongs is moved out of the way first.
        if (Directory.Exists(FilePath) || IsLink(FilePath) || (File.Exists(FilePath) && !IsRegular(FilePath)))
        {
            if (files.MoveAside(FilePath) is null) throw new IOException($"'{FilePath}' is not a regular file and could not be moved aside");
            Log.Warning($"Something that is not a file stood where the save journal goes ('{FilePath}'); it was moved aside.");
        }
        var created = !File.Exists(FilePath);
        var handle = File.OpenHandle(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            if (created || RandomAccess.GetLength(handle) < FileLimit)
            {
                // Both slots get their blocks once, so a slot's sync later rewrites data and nothing else.
                var length = RandomAccess.GetLength(handle);
                var zeros = new byte[FileLimit - length];
                RandomAccess.Write(handle, zeros, length);
                SaveFiles.FlushFile(handle);
                if (created) SaveFiles.FlushFolder(Folder);
            }
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        _handle = handle;
        return handle;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    private static bool IsRegular(string path)
    {
        try
        {
            using var stream = SaveFiles.OpenRegular(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Lets go of the open journal file.</summary>
    public void Close()
    {
        WaitForPreparing();
        _handle?.Dispose();
        _handle = null;
    }
}

/// <summary>
/// A 32-bit checksum of a slot, eight bytes a step: enough to tell a torn or stale slot from a whole one
/// (nothing here guards against a forger), and cheap over a full slot.
/// </summary>
internal static class SlotChecksum
{
    public static uint Of(ReadOnlySpan<byte> data)
    {
        var h = 0x9E3779B97F4A7C15UL ^ (ulong)data.Length;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8) h = Mix(h ^ BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        ulong last = 0;
        for (var k = 0; i < data.Length; i++, k += 8) last |= (ulong)data[i] << k;
        h = Mix(Mix(h ^ last) ^ 0xC2B2AE3D27D4EB4FUL);
        return (uint)(h ^ (h >> 32));
    }

    private static ulong Mix(ulong h)
    {
        h *= 0xFF51AFD7ED558CCDUL;
        return h ^ (h >> 31);
    }
}
