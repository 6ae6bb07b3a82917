using System.Numerics;
using Gloam.Engine;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Sandbox;

/// <summary>
/// The rendering sandbox is content (scenes/Sandbox.json, started with --scene Sandbox); this adds the
/// benchmark's crowd of static primitives to it.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>Adds <paramref name="count"/> static primitives (cubes, spheres, cylinders, capsules) on a grid in front of the camera.</summary>
    public static void BuildCrowd(int count)
    {
        var mats = new[]
        {
            new Material("Crowd A") { Color = new Color(0.6f, 0.55f, 0.5f) },
            new Material("Crowd B") { Color = new Color(0.45f, 0.5f, 0.6f) },
        };
        var shapes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int x = i % side, z = i / side;
            var pos = new Vector3((x - side / 2f) * 0.9f, 0.25f, 2f + z * 0.9f);
            Shape("Crowd " + i, shapes[i % shapes.Length], mats[(i / shapes.Length) % mats.Length], pos, new Vector3(0, i * 7f, 0), new Vector3(0.35f));
        }
    }

    public static GameObject Shape(string name, PrimitiveType type, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.GetPrimitive(type);
        r.SharedMaterial = material;
        return go;
    }
}
