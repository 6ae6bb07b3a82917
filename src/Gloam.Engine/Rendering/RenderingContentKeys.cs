/*
 * Turns the mesh and material keys of a content object into settings on its mesh renderer. Apply
 * makes sure the renderer exists, then handles each key independently, handing a material written
 * as a JSON object to ReadInline, which builds a new material property by property. A value that
 * cannot be read leaves its property as it was, and reading goes on with the next.
 */
using System.Text.Json;
using Gloam.Engine.Content;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Content shorthand for drawn objects: <c>"mesh": "cube"</c> (a primitive by name, or a mesh asset
/// "asset:Meshes/arch" or an inline mesh) and <c>"material"</c>, either a shared material asset
/// ("asset:Materials/stone") or an inline one:
/// <c>{ "color": "#5a4632", "texture": "textures/wood.png", "renderMode": "Transparent", "emission": "#300",
/// "_Glossiness": 0.6 }</c> (names starting with "_" are shader floats). Either key adds a
/// <see cref="MeshRenderer"/> when the object has none.
/// </summary>
[ObjectKeyHandler]
public sealed class RenderingContentKeys : IObjectKeyHandler
{
    private static readonly string[] KeyNames = { "mesh", "material" };

    public IReadOnlyList<string> Keys => KeyNames;

    public void Apply(ObjectKeyContext context)
    {
        // The renderer is added before either value is read, so an object whose mesh or material
        // turns out bad still ends up with one.
        var renderer = context.Object.GetComponent<MeshRenderer>() ?? context.Object.AddComponent<MeshRenderer>();
        if (context.Has("mesh"))
        {
            var e = context.Get("mesh");
            // The prefix test is case-sensitive: "cube" is looked up as a primitive, while
            // "asset:Meshes/arch" and values that are not strings go to TryRead.
            if (e.ValueKind == JsonValueKind.String && !e.GetString()!.StartsWith("asset:", StringComparison.Ordinal))
            {
                if (Mesh.TryGetPrimitive(e.GetString()!, out var primitive)) renderer.Mesh = primitive;
                else context.Error("mesh", $"unknown primitive \"{e.GetString()}\": use cube, sphere, cylinder, capsule, plane, quad or \"asset:Path\"");
            }
            else if (context.TryRead<Mesh>("mesh", out var mesh)) renderer.Mesh = mesh;
        }
        if (context.Has("material"))
        {
            var e = context.Get("material");
            // Each inline object makes its own Material, so two objects with identical inline text
            // do not share an instance.
            if (e.ValueKind == JsonValueKind.Object) renderer.SharedMaterial = ReadInline(context, e);
            else if (context.TryRead<Material>("material", out var shared)) renderer.SharedMaterial = shared;
        }
    }

    private static Material ReadInline(ObjectKeyContext context, JsonElement e)
    {
        var m = new Material(context.Object.Name);
        // Properties apply in document order, so when a key is repeated the last readable value
        // wins.
        foreach (var p in e.EnumerateObject())
        {
            var at = context.PathOf("material") + "." + p.Name;
            switch (p.Name)
            {
                case "color":
                    if (context.TryRead(typeof(Color), p.Value, at, out var c)) m.Color = (Color)c!;
                    break;
                case "emission":
                    if (context.TryRead(typeof(Color), p.Value, at, out var em)) m.EmissionColor = (Color)em!;
                    break;
                case "texture":
                    if (p.Value.ValueKind == JsonValueKind.String) m.MainTexture = p.Value.GetString();
                    else context.ErrorAt(at, "expected a texture path");
                    break;
                case "renderMode":
                    if (context.TryRead(typeof(RenderMode), p.Value, at, out var mode)) m.RenderMode = (RenderMode)mode!;
                    break;
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String) m.Name = p.Value.GetString()!;
                    break;
                default:
                    // Both tests must hold: "_Glossiness": 0.6 sets a float, but "_Glossiness":
                    // "0.6" is a string and is reported as an unknown key.
                    if (p.Name.StartsWith('_') && p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
                    else context.ErrorAt(at, "unknown material key: use color, emission, texture, renderMode, name or a \"_Parameter\": number");
                    break;
            }
        }
        return m;
    }
}
