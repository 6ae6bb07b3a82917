using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>A line of the development overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>A short text of the development overlay, drawn on the screen where a world point appears.</summary>
public readonly record struct DebugLabel(Vector3 At, string Text, Color Color);

/// <summary>
/// Gives lines to the development overlay (F3). Physics shapes, navigation meshes and the like register
/// one in <see cref="RenderWorld.DebugLineSources"/>; it is asked only while the overlay is shown.
/// </summary>
public interface IDebugLineSource
{
    void CollectDebugLines(DebugLineBuffer lines);
}

/// <summary>
/// The overlay's lines for one frame. Reused from frame to frame, so collecting costs no allocation
/// once it has grown to the frame's size. <see cref="DrawLine"/> adds a line from game code for a while.
/// </summary>
public sealed class DebugLineBuffer
{
    private DebugLine[] _lines = new DebugLine[256];
    private DebugLabel[] _labels = new DebugLabel[16];
    private readonly List<(DebugLine Line, double Until)> _timed = new();

    public int Count { get; private set; }
    public int LabelCount { get; private set; }

    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, Count);
    public ReadOnlySpan<DebugLabel> Labels => _labels.AsSpan(0, LabelCount);

    /// <summary>A text at a world point for this frame (pass a kept string: the overlay must not allocate).</summary>
    public void AddLabel(Vector3 at, string text, Color color)
    {
        if (LabelCount == _labels.Length) Array.Resize(ref _labels, _labels.Length * 2);
        _labels[LabelCount++] = new DebugLabel(at, text, color);
    }

    public void Add(Vector3 from, Vector3 to, Color color)
    {
        if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[Count++] = new DebugLine(from, to, color);
    }

    public void Clear()
    {
        Count = 0;
        LabelCount = 0;
    }

    /// <summary>Keeps a line on the overlay until <paramref name="seconds"/> of real time have passed (0: this frame only).</summary>
    public void DrawLine(Vector3 from, Vector3 to, Color color, double now, float seconds) =>
        _timed.Add((new DebugLine(from, to, color), now + seconds));

    /// <summary>Clears, then gathers the timed lines and every source's lines.</summary>
    public void Collect(IReadOnlyList<IDebugLineSource> sources, double now)
    {
        Clear();
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var (line, until) = _timed[i];
            Add(line.From, line.To, line.Color);
            if (until <= now) _timed.RemoveAt(i);
        }
        for (int i = 0; i < sources.Count; i++) sources[i].CollectDebugLines(this);
    }
}

/// <summary>Development overlay lines from game code.</summary>
public static class DebugOverlay
{
    /// <summary>A line shown on the F3 overlay for <paramref name="seconds"/> of real time (0: one frame).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f)
    {
        var rt = Runtime.Current;
        RenderWorld.Of(rt).DebugLines.DrawLine(from, to, color, rt.Time.RealTimeSinceStart, seconds);
    }
}
