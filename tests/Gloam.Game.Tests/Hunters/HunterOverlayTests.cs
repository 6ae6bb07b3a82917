/*
 * Checks what the debug overlay draws for one hunter by collecting its lines into a buffer and
 * picking them out by start point, end point and colour. The player stands in view behind a low
 * wall, so one frame yields both seen and hidden parts. A second buffer, filled after he crouches
 * and without another step, shows the shorter reach.
 */
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Hunters;

public class HunterOverlayTests
{
    private static readonly Color Green = new(0.2f, 1f, 0.3f);
    private static readonly Color Red = new(1f, 0.2f, 0.2f);

    [Fact]
    public void The_overlay_shows_seen_parts_green_hidden_ones_red_the_state_and_a_cone_that_shrinks_when_he_crouches()
    {
        using var w = new GameWorld();
        var kit = HunterKit.Build(w, player: new Vector3(0, 0, 5), startDeactivated: false, distance: 10f);
        kit.Wall(4.5f, 1.0f); // hides the knees only
        w.Step();
        var lines = new DebugLineBuffer();
        HuntersManager.Instance!.CollectDebugLines(lines);

        var eyes = kit.Look.DetectionOrigin!.Position;
        // Cone lines start at the eyes too, so a ray counts only if it ends exactly on a vision
        // collider.
        var rays = lines.Lines.ToArray().Where(l => l.From == eyes && kit.Prey.GetVisionColliders().Any(c => c.Transform.Position == l.To)).ToList();
        Assert.Equal(3, rays.Count);
        Assert.Equal(2, rays.Count(r => r.Color == Green));
        Assert.Equal(Red, rays.Single(r => Math.Abs(r.To.Y - 0.4f) < 1e-3f).Color);
        Assert.Contains(lines.Labels.ToArray(), l => l.Text == nameof(SuspiciousHunterState));
        // The path it walked on (kept while it stands and stares) and the last seen point's marks.
        Assert.Contains(lines.Lines.ToArray(), l => l.Color == new Color(0.3f, 0.8f, 1f));
        Assert.Contains(lines.Lines.ToArray(), l => l.Color == new Color(1f, 0.3f, 1f) && Vector3.Distance(l.From, new Vector3(0, 0.05f, 5)) < 0.31f);

        // Green and red rays weigh zero, which leaves the longest cone line as the maximum.
        float Reach(DebugLineBuffer b) => b.Lines.ToArray().Where(l => l.From == eyes).Max(l => Vector3.Distance(l.From, l.To) * (l.Color == Green || l.Color == Red ? 0 : 1));
        var standing = Reach(lines);
        Assert.Equal(10f, standing, 3);
        kit.Prey.IsCrouch = true;
        var crouched = new DebugLineBuffer();
        HuntersManager.Instance.CollectDebugLines(crouched);
        // Crouching halves the 10 m range that the kit was given.
        Assert.Equal(5f, Reach(crouched), 3);
    }
}
