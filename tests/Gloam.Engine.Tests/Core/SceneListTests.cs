/*
 * Checks how a scene name is turned into its index in the build list, where a name stands for one
 * exact path in the game's scene folder.
 */
using Gloam.Engine;

namespace Gloam.Engine.Tests.Core;

public class SceneListTests
{
    [Theory]
    [InlineData("Menu", 0)]
    [InlineData("Yard", 1)]
    [InlineData("Yard2", 3)]
    [InlineData("yard", -1)]      // names are exact
    [InlineData("Yar", -1)]
    [InlineData("Other/Yard", -1)]
    [InlineData("", -1)]
    public void A_scene_is_found_by_its_name_in_the_list(string name, int expected)
    {
        using var w = new TestWorld();
        // The third entry shares the file name "Yard" but sits in another folder: "Yard" must give
        // 1, not 2, and "Yard2" gives 3.
        w.Runtime.Scenes.SetBuildList(new[]
        {
            SceneManager.ScenePath("Menu"), SceneManager.ScenePath("Yard"), "Assets/Other/Yard.scene", SceneManager.ScenePath("Yard2"),
        });
        Assert.Equal(expected, w.Runtime.Scenes.GetBuildIndexByName(name));
        if (expected >= 0) Assert.Equal(expected, w.Runtime.Scenes.GetBuildIndexByPath("Assets/_Game/Scenes/" + name + ".scene"));
    }
}
