/*
 * Covers the "mesh" and "material" keys that give an object a MeshRenderer without listing the
 * component. One test loads a scene and a template together and inspects the resulting renderers,
 * including which materials are the same instance. The theory passes single broken entries to
 * CheckScene and compares the exact error.
 */
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Content;

public class MeshKeysTests
{
    [Fact]
    public void Mesh_and_material_shorthand_make_a_renderer_and_equal_materials_are_shared()
    {
        using var folder = new ContentFolder()
            .Resource("Templates/Crate", """
                { "template": { "name": "Crate", "mesh": "cube", "material": { "color": "#5a4632", "_Glossiness": 0.2 } } }
                """)
            .Scene("Props", """
                { "objects": [
                  { "name": "Leaf", "mesh": "cube", "material": { "color": "#5a4632", "_Glossiness": 0.2 } },
                  { "name": "Ghost", "mesh": "Sphere", "material": { "color": [1, 1, 1, 0.5], "mode": "Transparent", "texture": "textures/mist.png", "_DissolveAmount": 0.3 } },
                  { "name": "Sign", "mesh": "quad", "material": [ { "color": "#ffffff" }, { "emission": "#ff0000" } ] },
                  { "template": "Templates/Crate", "overrides": [ { "material": { "color": "#000000" } } ] },
                  { "name": "Watcher", "components": [ { "type": "Probe", "Target": "ref:Leaf" } ] },
                ] }
                """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        // The scene is loaded by its bare name, and only after Install has connected the folder to
        // the runtime.
        w.LoadScene("Props");

        var leaf = w.Root("Leaf").GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Cube, leaf.Mesh);
        Assert.Equal(Color.FromHex("#5a4632"), leaf.SharedMaterial!.Color);
        // A key with a leading underscore in the material's JSON is a shader parameter, read back
        // here through the matching Material constant.
        Assert.Equal(0.2f, leaf.SharedMaterial.GetFloat(Material.Glossiness));
        // The template was written with the same material text: one shared instance.
        var template = Resources.Load<GameObject>("Templates/Crate")!;
        // Compares instances, not values. Leaf comes from the scene file and Crate from a resource
        // file, so sharing has to work across files.
        Assert.Same(leaf.SharedMaterial, template.GetComponent<MeshRenderer>()!.SharedMaterial);

        var ghost = w.Root("Ghost").GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The scene writes "Sphere" with a capital and "cube" without one, so primitive names are
        // accepted in either case.
        Assert.Same(Mesh.Sphere, w.Root("Ghost").GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(ghost.IsTransparent);
        Assert.Equal("textures/mist.png", ghost.MainTexture);
        Assert.Equal(0.3f, ghost.GetFloat(Material.DissolveAmount));
        Assert.Equal(new Color(1, 1, 1, 0.5f), ghost.Color);

        var sign = w.Root("Sign").GetComponent<MeshRenderer>()!;
        // An array of materials fills the renderer's slots in order, so the second entry, the one
        // with the emission, is at index 1.
        Assert.Equal(2, sign.MaterialCount);
        Assert.Equal(Color.Red, sign.GetSharedMaterial(1)!.EmissionColor);

        // The override changes the instance's renderer, not a second one, and not the template's.
        var crate = w.Root("Crate");
        // The scene entry gives no name, so the instance is found under the template's name. Its
        // override has no path and so applies to the instance's root object. Since equal materials
        // are shared, changing the shared one in place would also recolour Leaf and the template.
        Assert.Single(crate.GetComponents<MeshRenderer>());
        Assert.Equal(Color.Black, crate.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(Color.FromHex("#5a4632"), template.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    /// <summary>
    /// Each row holds one object entry and its only expected error. In the "colour" row the key
    /// alone is reported; its value "#fff" gives no second error.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { """{ "name": "A", "mesh": "teapot" }""", "$.objects[0].mesh: expected a primitive mesh \"cube\", \"sphere\", \"cylinder\", \"capsule\", \"plane\" or \"quad\", found \"teapot\"" },
        { """{ "name": "A", "mesh": "cube", "material": { "colour": "#fff" } }""", "$.objects[0].material.colour: unknown key \"colour\" on a material; it has color, texture, mode, emission and shader parameters by \"_Name\"" },
        { """{ "name": "A", "mesh": "cube", "material": { "texture": "../../secret.png" } }""", "$.objects[0].material.texture: texture path \"../../secret.png\" leaves the content folder" },
        { """{ "name": "A", "mesh": "cube", "material": { "mode": "Glass" } }""", "$.objects[0].material.mode: expected one of Opaque, Cutout, Transparent (RenderMode), found \"Glass\"" },
        { """{ "name": "A", "mesh": "cube", "material": [ 5 ] }""", "$.objects[0].material[0]: expected a material {\"color\": ..., \"texture\": ...}, found 5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_mesh_shorthand_gives_its_exact_error(string entry, string expected)
    {
        using var folder = new ContentFolder().Scene("Case", $$"""{ "objects": [ {{entry}} ] }""");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // The errors are joined into one string, so an additional error would fail the case too.
        Assert.Equal("scenes/Case.json: " + expected, string.Join("\n", library.CheckScene("scenes/Case.json")));
    }
}
