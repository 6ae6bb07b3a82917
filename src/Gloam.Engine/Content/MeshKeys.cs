using System.Text.Json;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Content;

/// <summary>
/// The "mesh" and "material" shorthand on an object entry: a MeshRenderer (the object's own, or a new
/// one) with a primitive mesh and an inline material. "mesh" names a primitive ("cube", "sphere",
/// "cylinder", "capsule", "plane", "quad"). "material" is an object, or an array of them for several
/// slots: "color", "texture" (a content path such as "textures/wall.png"), "mode" (Opaque, Cutout,
/// Transparent), "emission", and shader parameters by their "_Name" (a number, or a colour).
/// Materials written the same way share one instance per content library, so they batch together.
/// </summary>
[ObjectKeyHandler]
public sealed class MeshKeys : IObjectKeyHandler
{
    private readonly Dictionary<string, Material> _shared = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Keys { get; } = new[] { "mesh", "material" };

    public void Apply(ObjectKeyContext context)
    {
        var renderer = context.Object.GetComponent<MeshRenderer>() ?? context.Object.AddComponent<MeshRenderer>();
        if (context.Has("mesh"))
        {
            var value = context.Get("mesh");
            if (value.ValueKind == JsonValueKind.String && Mesh.TryGetPrimitive(value.GetString()!, out var mesh)) renderer.Mesh = mesh;
            else context.Error("mesh", $"expected a primitive mesh \"cube\", \"sphere\", \"cylinder\", \"capsule\", \"plane\" or \"quad\", found {ContentText.Describe(value)}");
        }
        if (!context.Has("material")) return;
        var material = context.Get("material");
        var path = context.PathOf("material");
        if (material.ValueKind == JsonValueKind.Array)
        {
            var slots = new Material?[material.GetArrayLength()];
            var i = 0;
            foreach (var item in material.EnumerateArray())
            {
                slots[i] = Read(context, item, $"{path}[{i}]");
                i++;
            }
            renderer.SharedMaterials = slots;
        }
        else renderer.SharedMaterial = Read(context, material, path);
    }

    private Material? Read(ObjectKeyContext context, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            context.ErrorAt(path, $"expected a material {{\"color\": ..., \"texture\": ...}}, found {ContentText.Describe(e)}");
            return null;
        }
        var key = e.GetRawText();
        if (_shared.TryGetValue(key, out var known)) return known;
        var m = new Material();
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            switch (p.Name)
            {
                case "color":
                    if (context.TryRead(typeof(Color), p.Value, at, out var c)) m.Color = (Color)c!; else ok = false;
                    break;
                case "emission":
                    if (context.TryRead(typeof(Color), p.Value, at, out var em)) m.EmissionColor = (Color)em!; else ok = false;
                    break;
                case "mode":
                    if (context.TryRead(typeof(RenderMode), p.Value, at, out var mode)) m.RenderMode = (RenderMode)mode!; else ok = false;
                    break;
                case "texture":
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        context.ErrorAt(at, $"expected a texture path such as \"textures/wall.png\", found {ContentText.Describe(p.Value)}");
                        ok = false;
                    }
                    else if (ContentPaths.Check(p.Value.GetString()!, "texture path") is { } why)
                    {
                        context.ErrorAt(at, why);
                        ok = false;
                    }
                    else m.MainTexture = p.Value.GetString();
                    break;
                default:
                    if (p.Name.StartsWith('_') && p.Value.ValueKind == JsonValueKind.Number) m.SetFloat(p.Name, p.Value.GetSingle());
                    else if (p.Name.StartsWith('_') && context.TryRead(typeof(Color), p.Value, at, out var named)) m.SetColor(p.Name, (Color)named!);
                    else
                    {
                        if (!p.Name.StartsWith('_'))
                            context.ErrorAt(at, $"unknown key \"{p.Name}\" on a material; it has color, texture, mode, emission and shader parameters by \"_Name\"");
                        ok = false;
                    }
                    break;
            }
        }
        if (ok) _shared[key] = m;
        return m;
    }
}
