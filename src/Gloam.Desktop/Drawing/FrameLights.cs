using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// The lights of one frame as the lighting shader takes them: the brightest directional light and up to
/// <see cref="LitShader.MaxLights"/> point/spot lights, those nearest the camera relative to their reach.
/// Each object is then lit only by the frame lights whose range reaches its bounding sphere (a bit mask
/// over the frame's slots), cut down to the most important when the quality allows fewer.
/// </summary>
internal sealed class FrameLights
{
    public const int Max = LitShader.MaxLights;

    public readonly Vector4[] PosRange = new Vector4[Max];
    public readonly Vector4[] ColorType = new Vector4[Max];
    public readonly Vector4[] DirCos = new Vector4[Max];
    private readonly float[] _score = new float[Max];
    private readonly int[] _order = new int[Max];

    public int Count { get; private set; }
    public Vector3 DirDirection { get; private set; } = -Vector3.UnitY;
    public Vector3 DirColor { get; private set; }

    public void Gather(IReadOnlyList<Light> lights, Vector3 viewPos)
    {
        Count = 0;
        DirColor = Vector3.Zero;
        DirDirection = -Vector3.UnitY;
        float best = -1f;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var col = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            // A NaN or infinite colour or place (a script's doing) would paint whatever it reaches black or white.
            if (!Finite(col)) continue;
            if (l.Type == LightType.Directional)
            {
                if (!Finite(l.Transform.Forward)) continue;
                var power = MathF.Max(col.X, MathF.Max(col.Y, col.Z));
                if (power > best)
                {
                    best = power;
                    DirColor = col;
                    DirDirection = Vector3.Normalize(l.Transform.Forward);
                }
                continue;
            }
            if (l.Intensity <= 0f) continue;
            var pos = l.Transform.Position;
            if (!Finite(pos) || !Finite(l.Transform.Forward)) continue;
            // Nearer (relative to its reach) is more important.
            var score = Vector3.Distance(pos, viewPos) / l.Range;
            int slot = Count;
            if (Count == Max)
            {
                slot = 0;
                for (int k = 1; k < Max; k++) if (_score[k] > _score[slot]) slot = k;
                if (_score[slot] <= score) continue;
            }
            else Count++;
            _score[slot] = score;
            PosRange[slot] = new Vector4(pos, l.Range);
            ColorType[slot] = new Vector4(col, l.Type == LightType.Spot ? 2f : 1f);
            DirCos[slot] = new Vector4(Vector3.Normalize(l.Transform.Forward), MathF.Cos(l.SpotAngle * 0.5f * Mathf.Deg2Rad));
        }
        // Insertion sort of at most eight slots: most important first.
        for (int i = 0; i < Count; i++)
        {
            int j = i;
            while (j > 0 && _score[_order[j - 1]] > _score[i]) { _order[j] = _order[j - 1]; j--; }
            _order[j] = i;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Bit i set: the range of frame light i reaches the sphere.</summary>
    public int Touching(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < Count; i++)
        {
            var pr = PosRange[i];
            var reach = pr.W + radius;
            if (Vector3.DistanceSquared(new Vector3(pr.X, pr.Y, pr.Z), centre) <= reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The mask cut down to its <paramref name="max"/> most important lights.</summary>
    public int Strongest(int mask, int max)
    {
        if (BitOperations.PopCount((uint)mask) <= max) return mask;
        int kept = 0, n = 0;
        for (int k = 0; k < Count && n < max; k++)
        {
            var bit = 1 << _order[k];
            if ((mask & bit) == 0) continue;
            kept |= bit;
            n++;
        }
        return kept;
    }
}
