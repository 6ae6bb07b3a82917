using Gloam.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Tests.Shared;

/// <summary>
/// A save writer for crash tests, shared by the engine's and the game's tests: it writes normally until
/// armed; then the chosen write dies half-way (half a temporary file, a torn file overwritten in place or
/// half a journal slot) and so does every later one. At death every file replaced without a sync (and not
/// synced since) is left empty, as a rename that reached the disk without its data would leave it.
/// </summary>
internal sealed class DyingWriter : SaveFiles
{
    private int _countdown = -1;
    private bool _dead;
    private readonly HashSet<string> _unsynced = new(StringComparer.Ordinal);

    /// <summary>Every write by file name, in order.</summary>
    public List<string> Writes { get; } = new();

    /// <summary>The writes from <see cref="Arm"/> on, the dying one last.</summary>
    public List<string> WrittenAfterArming { get; } = new();

    /// <summary>The write after <paramref name="failAt"/> more writes dies.</summary>
    public void Arm(int failAt) => _countdown = failAt;

    public void PowerLoss()
    {
        if (_dead) return;
        _dead = true;
        foreach (var path in _unsynced) File.WriteAllBytes(path, []);
    }

    private bool Dies(string name)
    {
        if (_dead) throw new IOException("the process is gone");
        Writes.Add(name);
        if (_countdown < 0) return false;
        WrittenAfterArming.Add(name);
        return _countdown-- == 0;
    }

    public override void Replace(string path, ReadOnlySpan<byte> bytes, bool sync = true)
    {
        if (Dies(Path.GetFileName(path)))
        {
            // A synced write dies in its temporary file; one that overwrites in place tears the file.
            File.WriteAllBytes(sync ? path + ".tmp" : path, bytes[..(bytes.Length / 2)].ToArray());
            PowerLoss();
            throw new IOException("killed while writing");
        }
        base.Replace(path, bytes, sync);
        if (sync) _unsynced.Remove(Path.GetFullPath(path));
        else _unsynced.Add(Path.GetFullPath(path));
    }

    public override void WriteJournal(SafeFileHandle journal, long offset, ReadOnlySpan<byte> slot)
    {
        if (Dies(SaveJournal.FileName))
        {
            RandomAccess.Write(journal, slot[..(slot.Length / 2)], offset);
            PowerLoss();
            throw new IOException("killed while writing");
        }
        base.WriteJournal(journal, offset, slot);
    }

    public override void SyncFile(string path)
    {
        if (_dead) throw new IOException("the process is gone");
        base.SyncFile(path);
        _unsynced.Remove(Path.GetFullPath(path));
    }
}
