using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>A finger on the screen: a stable id while it stays down, and its position in window pixels (origin top-left).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// The fingers currently on the screen. The desktop layer writes them while polling input (clear,
/// then set each held touch); tests set and release them directly. The interface event system reads
/// them right after input is polled: a new id is a press, a missing one a release.
/// </summary>
public sealed class TouchScreen
{
    private readonly List<TouchPoint> _touches = new();

    public static TouchScreen Of(Runtime runtime) => runtime.Touch;
    public static TouchScreen Current => Runtime.Current.Touch;

    public IReadOnlyList<TouchPoint> Touches => _touches;

    /// <summary>Puts a finger down, or moves it when the id is down already.</summary>
    public void Set(int id, Vector2 position)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Touch ids start at 0.");
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id != id) continue;
            _touches[i] = new TouchPoint(id, position);
            return;
        }
        _touches.Add(new TouchPoint(id, position));
    }

    public void Release(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id) { _touches.RemoveAt(i); return; }
        }
    }

    public void Clear() => _touches.Clear();
}
