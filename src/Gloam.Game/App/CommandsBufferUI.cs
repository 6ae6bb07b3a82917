using Gloam.Game.Localization;
using Gloam.Game.Player;
using Gloam.Game.UI;

namespace Gloam.Game.App;

/// <summary>
/// Deferred UI commands, run one per frame (oldest first) by <see cref="GameFlow"/> while the scene has a
/// UI manager. The queue lives for the whole run; only <see cref="ClearBuffer"/> empties it.
/// </summary>
public static class CommandsBufferUI
{
    internal sealed class State
    {
        public readonly Queue<Action?> Buffer = new();
    }

    private static Queue<Action?> _buffer => Runtime.Current.GetState<State>().Buffer;

    public static int Count => _buffer.Count;

    /// <summary>Queues a command for a later frame in which a UI manager exists.</summary>
    public static void Enqueue(Action command) => _buffer.Enqueue(command);

    /// <summary>Drops every queued command without running it.</summary>
    public static void ClearBuffer() => _buffer.Clear();

    /// <summary>Runs the oldest queued command when a UI manager exists; at most one per call.</summary>
    public static void Tick()
    {
        var buffer = _buffer;
        if (buffer.Count == 0 || ManagerUI.Instance is null) return;
        var command = buffer.Dequeue();
        command?.Invoke();
    }
}
