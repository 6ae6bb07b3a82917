/*
 * Checks the helpers of MyUtility: JSON data files, the mapping between scene names and build
 * indices, and mirrored rotations. File tests call the helper, then read the text file in the
 * world's data folder directly, so that what is on disk is compared and not just what was
 * returned. Scene tests first replace the build list, because both lookups work on it. The
 * rotation tests need no world state.
 */
namespace Gloam.Game.Tests.App;

[Serializable]
public sealed class SampleRecord
{
    public string Title = "";
    /// <summary>
    /// Being an int, this field makes the text value "many" in the bad-file test fail to parse.
    /// </summary>
    public int Count;
    public List<string> Names = new();
}

public sealed class MyUtilityTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string FilePath(string name) => Path.Combine(_world.DataPath, name + ".txt");

    [Fact]
    public void Loading_a_missing_file_returns_the_template_itself_and_writes_it_pretty_printed()
    {
        var template = new SampleRecord { Title = "first", Count = 2, Names = { "a" } };

        var loaded = MyUtility.LoadJsonData("CommonInventoryState", template);

        // The same object comes back, not a copy, so a caller that changes the result also changes
        // the template it passed in.
        Assert.Same(template, loaded);
        var text = File.ReadAllText(FilePath("CommonInventoryState"));
        Assert.Equal(JsonRecord.Serialize(template, pretty: true), text);
        Assert.Contains("\n", text);
        Assert.Empty(_world.Log.Errors);
    }

    [Fact]
    public void Loading_an_existing_file_returns_a_new_record_parsed_from_it_not_the_second_template()
    {
        MyUtility.LoadJsonData("stateInfo_Yard_0", new SampleRecord { Title = "saved", Count = 5, Names = { "x", "y" } });
        // A second template with another title tells the two sources apart: "saved" can only come
        // from the file.
        var second = new SampleRecord { Title = "other" };

        var loaded = MyUtility.LoadJsonData("stateInfo_Yard_0", second);

        Assert.NotSame(second, loaded);
        Assert.Equal("saved", loaded.Title);
        Assert.Equal(5, loaded.Count);
        Assert.Equal(new[] { "x", "y" }, loaded.Names);
    }

    [Fact]
    public void Saving_over_a_longer_file_leaves_no_trailing_text()
    {
        // The first record is over 500 characters long. If the second save wrote over it without
        // cutting the file, the old tail would remain and break the JSON.
        MyUtility.SaveJsonData("CommonInventoryState", new SampleRecord { Title = new string('z', 500), Names = { "a", "b", "c" } });
        var shorter = new SampleRecord { Title = "s" };

        MyUtility.SaveJsonData("CommonInventoryState", shorter);

        Assert.Equal(JsonRecord.Serialize(shorter, pretty: true), File.ReadAllText(FilePath("CommonInventoryState")));
        Assert.False(File.Exists(FilePath("CommonInventoryState") + ".tmp"));
    }

    /// <summary>
    /// The three rows fail in different ways: broken syntax, valid JSON that is an array and not an
    /// object, and an object with a field of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"Count\": \"many\" }")]
    public void A_file_that_is_not_a_valid_record_is_reported_kept_aside_and_treated_as_missing(string content)
    {
        File.WriteAllText(FilePath("FlashbackInventoryState"), content);
        var template = new SampleRecord { Title = "fresh" };

        var loaded = MyUtility.LoadJsonData("FlashbackInventoryState", template);

        Assert.Same(template, loaded);
        var error = Assert.Single(_world.Log.Errors);
        Assert.StartsWith("Data file 'FlashbackInventoryState' could not be read (", error);
        Assert.EndsWith("using defaults, the old file is kept as 'FlashbackInventoryState.txt.corrupt'.", error);
        // The bad text survives unchanged under the new name, while the usual name now holds the
        // template, so the next load succeeds.
        Assert.Equal(content, File.ReadAllText(FilePath("FlashbackInventoryState") + ".corrupt"));
        Assert.Equal(JsonRecord.Serialize(template, pretty: true), File.ReadAllText(FilePath("FlashbackInventoryState")));
    }

    [Fact]
    public void Deleting_removes_the_file_and_a_missing_file_is_not_an_error()
    {
        MyUtility.SaveJsonData("CommonInventoryState", new SampleRecord());

        MyUtility.DeleteDataFile("CommonInventoryState");
        // The second call finds no file. The log check covers entries of every level, so not even
        // a notice may be written.
        MyUtility.DeleteDataFile("CommonInventoryState");

        Assert.False(File.Exists(FilePath("CommonInventoryState")));
        Assert.Empty(_world.Log.Entries);
    }

    [Fact]
    public void Scene_names_map_to_build_indices_through_the_scene_list()
    {
        _world.Runtime.Scenes.SetBuildList(new[] { "Assets/_Game/Scenes/Boot.scene", "Assets/_Game/Scenes/Menu.scene", "Assets/Other/Yard.scene", "Assets/_Game/Scenes/Yard.scene" });

        Assert.Equal(0, MyUtility.GetSceneBuildIndexByName("Boot"));
        // Index 2 is also a Yard.scene but in another folder, so the file name alone is not enough
        // to match. Case counts too, which is why "menu" is not found below.
        Assert.Equal(3, MyUtility.GetSceneBuildIndexByName("Yard"));
        Assert.Equal(-1, MyUtility.GetSceneBuildIndexByName("Cellar"));
        Assert.Equal(-1, MyUtility.GetSceneBuildIndexByName("menu"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("../Scenes/Yard")]
    public void A_missing_or_odd_scene_name_is_not_in_the_list(string? name)
    {
        _world.Runtime.Scenes.SetBuildList(new[] { "Assets/_Game/Scenes/Yard.scene" });

        Assert.Equal(-1, MyUtility.GetSceneBuildIndexByName(name!));
    }

    /// <summary>
    /// "Old.Yard" shows that the last dot ends the name. The NULL rows have, in turn, a name of one
    /// character, no dot, no slash, and a last dot that stands before the last slash.
    /// </summary>
    [Theory]
    [InlineData("Assets/_Game/Scenes/Yard.scene", "Yard")]
    [InlineData("Assets/_Game/Scenes/Ab.scene", "Ab")]
    [InlineData("Assets/_Game/Scenes/Old.Yard.scene", "Old.Yard")]
    [InlineData("Assets/_Game/Scenes/A.scene", "NULL")]
    [InlineData("Assets/_Game/Scenes/Yard", "NULL")]
    [InlineData("Yard.scene", "NULL")]
    [InlineData("Assets/_Game.v2/Scenes/Yard", "NULL")]
    public void A_scene_name_is_the_text_between_the_last_slash_and_the_last_dot_of_at_least_two_characters(string path, string expected)
    {
        _world.Runtime.Scenes.SetBuildList(new[] { path });

        Assert.Equal(expected, MyUtility.GetSceneNameByIndex(0));
        if (expected == "NULL") Assert.Equal(new[] { "Scene path:'" + path + "' is invalid." }, _world.Log.Errors);
        else Assert.Empty(_world.Log.Entries);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_build_index_outside_the_list_has_an_empty_invalid_path(int index)
    {
        _world.Runtime.Scenes.SetBuildList(new[] { "Assets/_Game/Scenes/Yard.scene" });

        // An index below or past the list does not throw: its path is taken as empty, which then
        // fails the same check as a malformed path.
        Assert.Equal("NULL", MyUtility.GetSceneNameByIndex(index));
        Assert.Equal(new[] { "Scene path:'' is invalid." }, _world.Log.Errors);
    }

    public static TheoryData<Vector3, Vector3> Reflections => new()
    {
        // euler degrees of the source, plane normal
        { new Vector3(0, 30, 0), Vec.Right },
        { new Vector3(0, 0, 0), Vec.Forward },
        { new Vector3(20, 0, 0), Vec.Up },
        { new Vector3(10, 45, 5), Vector3.Normalize(new Vector3(1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(Reflections))]
    public void Reflecting_a_rotation_mirrors_its_forward_and_up_axes_across_the_plane(Vector3 euler, Vector3 normal)
    {
        var source = Rotation.Euler(euler);

        var mirrored = MyUtility.ReflectRotation(source, normal);

        var f = Vector3.Transform(Vec.Forward, source);
        var u = Vector3.Transform(Vec.Up, source);
        // Two axes are enough to fix a rotation. The third is left out because a reflection swaps
        // handedness, so no rotation can mirror all three axes.
        AssertClose(Vec.Reflect(f, normal), Vector3.Transform(Vec.Forward, mirrored));
        AssertClose(Vec.Reflect(u, normal), Vector3.Transform(Vec.Up, mirrored));
    }

    [Fact]
    public void A_yaw_mirrored_across_the_side_plane_turns_the_other_way()
    {
        var mirrored = MyUtility.ReflectRotation(Rotation.Euler(0, 30, 0), Vec.Right);

        // Mirroring flips the sideways part of the forward axis, so a yaw of 30 becomes -30. The
        // angle is compared and not the components, since a quaternion and its negative are the
        // same rotation.
        Assert.True(Rotation.Angle(Rotation.Euler(0, -30, 0), mirrored) < 0.01f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
