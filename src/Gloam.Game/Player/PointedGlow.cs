using Gloam.Engine.Rendering;
using Gloam.Game.Objects;

namespace Gloam.Game.Player;

/// <summary>
/// The faint warm glow on the object the interaction ray points at, so a player sees what E will act on.
/// Each lit renderer gets its own material copy (kept afterwards, so scripted material changes see the same
/// one); the glow is added to the copy's emission and taken off again when the aim leaves.
/// Allocates only the first time an object is pointed at (its material copies).
/// </summary>
internal sealed class PointedGlow
{
    public static readonly Color Glow = new(0.16f, 0.12f, 0.07f, 0f);

    private readonly List<(Material Material, Color Emission)> _lit = new(8);
    private readonly List<MeshRenderer> _renderers = new(8);

    public bool IsLit => _lit.Count > 0;

    public void Light(InteractiveObject target)
    {
        Clear();
        _renderers.Clear();
        target.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers)
        {
            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                var m = r.OwnsMaterial(slot) ? r.GetSharedMaterial(slot) : r.Materials[slot];
                if (m is null) continue;
                var e = m.EmissionColor;
                _lit.Add((m, e));
                m.EmissionColor = new Color(e.R + Glow.R, e.G + Glow.G, e.B + Glow.B, e.A);
            }
        }
        _renderers.Clear();
    }

    public void Clear()
    {
        for (int i = 0; i < _lit.Count; i++) _lit[i].Material.EmissionColor = _lit[i].Emission;
        _lit.Clear();
    }
}
