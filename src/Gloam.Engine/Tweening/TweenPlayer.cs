namespace Gloam.Engine.Tweening;

/// <summary>
/// Runs sequences side by side: <see cref="Create"/> hands out a fresh (recycled) sequence that plays
/// from the next <see cref="Update"/>; finished ones go back to the pool. Sequences already running are
/// never stopped by a new one. Its owner steps it once per frame with the scaled frame time.
/// </summary>
public sealed class TweenPlayer
{
    private readonly List<TweenSequence> _running = new();
    private readonly Stack<TweenSequence> _free = new();

    public int RunningCount => _running.Count;

    public TweenSequence Create()
    {
        var seq = _free.Count > 0 ? _free.Pop() : new TweenSequence();
        seq.Reset();
        _running.Add(seq);
        return seq;
    }

    public void Update(float dt)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Update(dt)) continue;
            _free.Push(_running[i]);
            _running.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Drops every running sequence where it stands.</summary>
    public void Clear()
    {
        foreach (var s in _running) _free.Push(s);
        _running.Clear();
    }
}
