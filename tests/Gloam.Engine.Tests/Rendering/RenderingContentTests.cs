/*
 * Loads a scene written as JSON through the content system and checks that renderers, materials, a
 * light and the render settings arrive as live objects with the written values.
 */
using Gloam.Engine.Rendering;
using Gloam.Engine.Tests.Content;

namespace Gloam.Engine.Tests.Rendering;

public class RenderingContentTests
{
    [Fact]
    public void Renderers_lights_and_render_settings_come_from_content_with_shared_material_assets()
    {
        // Wall and Post name the same material asset, while Ghost writes its mesh and material
        // inline and lists no MeshRenderer; all three must still end up with a renderer.
        using var folder = new ContentFolder()
            .Scene("Yard", """
                { "objects": [
                  { "name": "Wall", "mesh": "cube", "components": [ { "type": "MeshRenderer", "_materials": [ "asset:Materials/stone" ] } ] },
                  { "name": "Post", "mesh": "cylinder", "components": [ { "type": "MeshRenderer", "_materials": [ "asset:Materials/stone" ] } ] },
                  { "name": "Ghost", "mesh": "sphere", "material": { "color": "#8cbfff59", "mode": "Transparent", "_Glossiness": 0.8, "emission": "#100000" } },
                  { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "_type": "Directional", "_intensity": 0.7 } ] },
                  { "name": "Settings", "components": [ { "type": "SceneRenderSettings", "_fog": true, "_fogMode": "Linear", "_fogStartDistance": 5, "_fogEndDistance": 40 } ] },
                ] }
                """)
            .Resource("Materials/stone", """{ "asset": { "type": "Material", "_color": "#808080", "_parameters": [ { "Name": "_DissolveAmount", "Value": 0.25 } ] } }""");
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Yard");
        // Checked before the objects, so a loading problem shows its own message instead of a
        // later null.
        Assert.Empty(w.Log.Errors);

        var wall = w.Root("Wall").GetComponent<MeshRenderer>()!;
        var post = w.Root("Post").GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Cube, wall.Mesh);
        Assert.Same(Mesh.Cylinder, post.Mesh);
        // Reference equality matters here: both renderers must hold the single loaded asset, not
        // two equal ones.
        Assert.Same(wall.SharedMaterial, post.SharedMaterial);
        Assert.Equal(0.25f, wall.SharedMaterial!.GetFloat(Material.DissolveAmount));

        var ghost = w.Root("Ghost").GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(RenderMode.Transparent, ghost.RenderMode);
        Assert.Equal(0.8f, ghost.GetFloat(Material.Glossiness), 4);
        // Hex colours carry alpha last: 59 in #8cbfff59 is 89, and 89 / 255 is 0.349, which rounds
        // to 0.35. The red of #100000 is 16.
        Assert.Equal(0.35f, ghost.Color.A, 2);
        Assert.Equal(16f / 255f, ghost.EmissionColor.R, 4);

        Assert.Equal(LightType.Directional, Assert.Single(RenderWorld.Current.ActiveLights).Type);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(40f, RenderSettings.FogEndDistance);
        Assert.Equal(3, RenderWorld.Current.MeshRenderers.Count);
    }
}
