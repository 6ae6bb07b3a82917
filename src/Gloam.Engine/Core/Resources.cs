namespace Gloam.Engine;

/// <summary>
/// Templates and data assets by resource path ("GameFlow", "IntObjects/key"). Entries are registered
/// directly or produced on demand by <see cref="Provider"/> (the content loader) and then cached.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    /// <summary>Produces the resource at a path, or null when there is none. Set by the content loader.</summary>
    public Func<string, object?>? Provider { get; set; }

    public void Register(string path, object resource) => _entries[path] = resource;

    public bool Remove(string path) => _entries.Remove(path);

    public T? Load<T>(string path) where T : class
    {
        if (!_entries.TryGetValue(path, out var value))
        {
            value = Provider?.Invoke(path);
            if (value is null) return null;
            _entries[path] = value;
        }
        return value switch
        {
            T t => t,
            GameObject go when typeof(Component).IsAssignableFrom(typeof(T)) => go.GetComponent<T>(),
            _ => null,
        };
    }

    public IEnumerable<string> Paths => _entries.Keys;
}

/// <summary>Static view of the current runtime's resources.</summary>
public static class Resources
{
    /// <summary>The template or data asset at <paramref name="path"/>, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
}

/// <summary>Runs callbacks posted from other threads at the start of the next frame, on the main thread.</summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public int PendingCount => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame: a callback that posts again runs next frame.
        var n = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                try { item.cb(item.state); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}
