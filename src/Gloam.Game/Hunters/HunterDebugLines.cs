using Gloam.Engine.Rendering;

namespace Gloam.Game.Hunters;

/// <summary>
/// A hunter on the development overlay: its view cone at the present range (shrunk while the player
/// crouches) with the distance bands, the sight rays of its last check (green seen, red blocked), the
/// last seen point, its path, and a mark over its head whose colour tells the state.
/// </summary>
internal static class HunterDebugLines
{
    private const int ArcSegments = 12;

    private static readonly Color Cone = new(0.9f, 0.8f, 0.3f);
    private static readonly Color Band = new(0.6f, 0.5f, 0.2f);
    private static readonly Color Seen = new(0.2f, 1f, 0.3f);
    private static readonly Color Blocked = new(1f, 0.2f, 0.2f);
    private static readonly Color LastSeen = new(1f, 0.3f, 1f);
    private static readonly Color PathColor = new(0.3f, 0.8f, 1f);

    /// <summary>Adds the hunter's lines; <paramref name="corners"/> is the caller's scratch list for the path.</summary>
    public static void Add(Hunter hunter, DebugLineBuffer lines, List<Vector3> corners)
    {
        var look = hunter.LookController;
        var eyes = look?.DetectionOrigin;
        if (look is null || eyes is null) return;
        var prey = Prey.Instance;
        var factor = prey is not null && prey.IsCrouch ? look.CrouchDetectionFactor : 1f;
        var range = look.DetectionDistance * factor;
        var origin = eyes.Position;
        var forward = hunter.Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);

        // The view test compares the dot product with 1 - angle/90, so the real half-angle is its arccosine.
        var half = MathF.Acos(Math.Clamp(1f - look.ViewAngle / 90f, -1f, 1f));
        Arc(lines, origin, forward, half, range, Cone);
        if (half < MathF.PI - 1e-3f)
        {
            lines.Add(origin, origin + Turn(forward, -half) * range, Cone);
            lines.Add(origin, origin + Turn(forward, half) * range, Cone);
        }
        foreach (var part in look.BandParts())
        {
            if (part < 1f) Arc(lines, origin, forward, half, range * part, Band);
        }

        if (prey is not null)
        {
            var colliders = prey.GetVisionColliders();
            var n = Math.Min(look.LastRayCount, colliders.Length);
            for (int i = 0; i < n; i++)
            {
                if (Obj.IsAlive(colliders[i])) lines.Add(origin, colliders[i].Transform.Position, look.LastRaySeen(i) ? Seen : Blocked);
            }
        }

        if (look.HasSeenPrey)
        {
            var p = look.LastSeenPreyPosition + Vec.Up * 0.05f;
            lines.Add(p - Vector3.UnitX * 0.3f, p + Vector3.UnitX * 0.3f, LastSeen);
            lines.Add(p - Vector3.UnitZ * 0.3f, p + Vector3.UnitZ * 0.3f, LastSeen);
            lines.Add(p, p + Vec.Up * 0.6f, LastSeen);
        }

        var agent = hunter.MovementController?.Agent;
        if (agent is not null && agent.IsActiveAndEnabled)
        {
            agent.GetPathCorners(corners);
            for (int i = 1; i < corners.Count; i++) lines.Add(corners[i - 1] + Vec.Up * 0.15f, corners[i] + Vec.Up * 0.15f, PathColor);
        }

        StateMark(lines, hunter);
    }

    // A diamond over the head, coloured by the state (grey inert or idle, white patrol, yellow suspicious,
    // red chase, orange search, blue spell), with the state's name above it.
    private static void StateMark(DebugLineBuffer lines, Hunter hunter)
    {
        var state = hunter.CurrentState;
        var color = StateColor(state);
        var top = hunter.Transform.Position + Vec.Up * 2.4f;
        lines.AddLabel(top + Vec.Up * 0.35f, state?.DisplayName ?? (hunter.IsInert ? "inert" : "no state"), color);
        const float r = 0.18f;
        var a = top + Vector3.UnitX * r;
        var b = top + Vector3.UnitZ * r;
        var c = top - Vector3.UnitX * r;
        var d = top - Vector3.UnitZ * r;
        var up = top + Vec.Up * r;
        var down = top - Vec.Up * r;
        lines.Add(a, b, color); lines.Add(b, c, color); lines.Add(c, d, color); lines.Add(d, a, color);
        lines.Add(up, a, color); lines.Add(up, c, color); lines.Add(down, b, color); lines.Add(down, d, color);
    }

    internal static Color StateColor(HunterState? state) => state switch
    {
        null or IdleState => new Color(0.5f, 0.5f, 0.5f),
        WalkingHunterState or WanderingState or BabkaToCemeteryState or BabkaWaypointsWanderingState or BabkaMoveToGraveState => new Color(1f, 1f, 1f),
        SuspiciousHunterState or BabkaSuspiciousState => new Color(1f, 0.9f, 0.1f),
        ChaseState or BabkaChaseState or AttackState => new Color(1f, 0.1f, 0.1f),
        BabkaCastSpellState => new Color(0.3f, 0.5f, 1f),
        _ => new Color(1f, 0.55f, 0.1f),
    };

    private static void Arc(DebugLineBuffer lines, Vector3 origin, Vector3 forward, float half, float radius, Color color)
    {
        var prev = origin + Turn(forward, -half) * radius;
        for (int i = 1; i <= ArcSegments; i++)
        {
            var a = -half + 2f * half * i / ArcSegments;
            var next = origin + Turn(forward, a) * radius;
            lines.Add(prev, next, color);
            prev = next;
        }
    }

    private static Vector3 Turn(Vector3 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        // A turn about the vertical axis, positive to the right (+X from +Z).
        return new Vector3(v.X * c + v.Z * s, v.Y, -v.X * s + v.Z * c);
    }
}
