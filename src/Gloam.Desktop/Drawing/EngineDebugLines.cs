using Gloam.Engine;
using Gloam.Engine.Navigation;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Drawing;

/// <summary>The overlay's physics shapes and navigation mesh (asked only while F3 shows the overlay).</summary>
internal sealed class EngineDebugLines(Runtime runtime) : IDebugLineSource
{
    private readonly List<LineSegment> _segments = new();

    public void CollectDebugLines(DebugLineBuffer lines)
    {
        _segments.Clear();
        runtime.Physics.DebugLines(_segments);
        runtime.Navigation.DebugSegments(_segments);
        foreach (var s in _segments) lines.Add(s.A, s.B, s.Color);
    }
}
