using Gloam.Engine.Rendering;
using Gloam.Engine.Tests.Content;

namespace Gloam.Engine.Tests.Rendering;

public class RenderingContentTests
{
    [Fact]
    public void Mesh_and_material_keys_give_an_object_a_renderer_with_a_primitive_and_a_shared_or_inline_material()
    {
        using var folder = new ContentFolder()
            .Scene("Yard", """
                { "objects": [
                  { "name": "Wall", "mesh": "cube", "material": "asset:Materials/stone" },
                  { "name": "Post", "mesh": "Cylinder", "material": "asset:Materials/stone" },
                  { "name": "Ghost", "mesh": "sphere", "material": { "color": "#8cbfff59", "renderMode": "Transparent", "_Glossiness": 0.8, "emission": "#100000" } },
                  { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "_type": "Directional", "_intensity": 0.7 } ] },
                  { "name": "Settings", "components": [ { "type": "SceneRenderSettings", "_fog": true, "_fogMode": "Linear", "_fogStartDistance": 5, "_fogEndDistance": 40 } ] },
                ] }
                """)
            .Resource("Materials/stone", """{ "asset": { "type": "Material", "_color": "#808080", "_parameters": [ { "Name": "_DissolveAmount", "Value": 0.25 } ] } }""");
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Yard");
        Assert.Empty(w.Log.Errors);

        var wall = w.Root("Wall").GetComponent<MeshRenderer>()!;
        var post = w.Root("Post").GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Cube, wall.Mesh);
        Assert.Same(Mesh.Cylinder, post.Mesh);
        Assert.Same(wall.SharedMaterial, post.SharedMaterial);
        Assert.Equal(0.25f, wall.SharedMaterial!.GetFloat(Material.DissolveAmount));

        var ghost = w.Root("Ghost").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(RenderMode.Transparent, ghost.RenderMode);
        Assert.Equal(0.8f, ghost.GetFloat(Material.Glossiness), 4);
        Assert.Equal(0.35f, ghost.Color.A, 2);
        Assert.Equal(16f / 255f, ghost.EmissionColor.R, 4);

        Assert.Equal(LightType.Directional, Assert.Single(RenderWorld.Current.ActiveLights).Type);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(40f, RenderSettings.FogEndDistance);
        Assert.Equal(3, RenderWorld.Current.MeshRenderers.Count);
    }

    [Theory]
    [InlineData("""{ "name": "A", "mesh": "teapot" }""", "$.objects[0].mesh: unknown primitive \"teapot\": use cube, sphere, cylinder, capsule, plane, quad or \"asset:Path\"")]
    [InlineData("""{ "name": "A", "mesh": "cube", "material": { "colour": "#fff" } }""", "$.objects[0].material.colour: unknown material key: use color, emission, texture, renderMode, name or a \"_Parameter\": number")]
    public void Bad_rendering_keys_refuse_the_scene_with_their_path(string entry, string expected)
    {
        using var folder = new ContentFolder().Scene("Bad", "{ \"objects\": [ " + entry + " ] }");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);
        var errors = library.CheckScene("scenes/Bad.json");
        Assert.Contains(errors, e => e.ToString().EndsWith(expected, StringComparison.Ordinal));
    }
}
