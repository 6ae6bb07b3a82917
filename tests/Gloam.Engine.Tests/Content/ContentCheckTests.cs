using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

/// <summary>The whole-folder check behind --check-content, on the sample and broken fixture folders.</summary>
public class ContentCheckTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    [Fact]
    public void Sample_content_passes_every_file_in_order()
    {
        var results = ContentLibrary.CheckAll(Fixture("Sample"), stopAtFirstError: true, typeof(Probe).Assembly);

        Assert.All(results, r => Assert.Empty(r.Errors));
        Assert.Equal(new[]
        {
            "build.json",
            "resources/IntObjects/door_front.json",
            "resources/LocalizationData.txt",
            "resources/Templates/Lamp.json",
            "scenes/Menu.json",
            "scenes/Yard.json",
        }, results.Select(r => r.File));
    }

    [Fact]
    public void Sample_content_loads_and_runs_in_a_game_runtime()
    {
        using var w = new TestWorld();
        ContentLibrary.Install(w.Runtime, Fixture("Sample"), typeof(Probe).Assembly);
        w.LoadScene("Yard");

        Assert.Equal(new[] { "Door", "Lamp1", "Lamp2" }, w.Runtime.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.Equal("door_front", w.Root("Door").GetComponent<Probe>()!.Item!.UniqueName);
        Assert.False(w.At("Lamp2/Bulb").ActiveSelf);
        Assert.Contains("باب", Resources.Load<TextAsset>("LocalizationData")!.Text);
    }

    public static TheoryData<string, string, string[]> BrokenSamples => new()
    {
        { "BadBuild", "build.json", new[] { "build.json: $.scenes[0].path: expected a scene path of the form \"Assets/_Game/Scenes/<Name>.scene\", found \"Scenes/Yard.scene\"" } },
        { "BadScene", "scenes/Yard.json", new[]
        {
            "scenes/Yard.json: $.objects[0].components[0].playDelay: unknown field \"playDelay\" on Probe",
            "scenes/Yard.json: $.objects[0].components[0].Target: unresolved reference \"ref:Door/Leaf\": no object \"Leaf\" under \"Door\"",
        } },
        { "BadTemplate", "resources/Templates/Hunter.json", new[]
        {
            "resources/Templates/Hunter.json: $.template.components[0].Mood: expected one of Calm, Wary, Hunting (Mood), found \"Furious\"",
            "resources/Templates/Hunter.json: $.template.components[0].Offset: expected [x, y, z], found an array of 2 values",
        } },
        { "EscapingPath", "scenes/Yard.json", new[] { "scenes/Yard.json: $.objects[0].components[0].Text: resource path \"../../../etc/passwd\" leaves the content folder" } },
        { "StrayFile", "resources/notes.md", new[] { "resources/notes.md: $: unexpected file: resources/ holds .json templates and data assets and .txt texts" } },
    };

    [Theory]
    [MemberData(nameof(BrokenSamples))]
    public void Broken_sample_stops_the_check_at_its_first_bad_file_with_all_that_file_s_errors(string sample, string file, string[] errors)
    {
        var results = ContentLibrary.CheckAll(Fixture(Path.Combine("Broken", sample)), stopAtFirstError: true, typeof(Probe).Assembly);

        var last = results[^1];
        Assert.Equal(file, last.File);
        Assert.Equal(errors, last.Errors.Select(e => e.ToString()));
        Assert.All(results.Take(results.Count - 1), r => Assert.Empty(r.Errors));
    }

    [Fact]
    public void Checking_does_not_disturb_the_runtime_of_the_caller()
    {
        using var w = new TestWorld();
        ContentLibrary.CheckAll(Fixture("Sample"), stopAtFirstError: false, typeof(Probe).Assembly);

        Assert.Same(w.Runtime, Runtime.Current);
    }

    [Fact]
    public void Content_folder_is_found_by_walking_up_to_the_folder_with_content_build_json()
    {
        var root = Path.Combine(Path.GetTempPath(), "gloam-find", Guid.NewGuid().ToString("N"));
        var deep = Path.Combine(root, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(root, "content"));
        File.WriteAllText(Path.Combine(root, "content", "build.json"), "{ \"scenes\": [] }");
        try
        {
            Assert.Equal(Path.Combine(root, "content"), ContentLibrary.FindContentDir(deep));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
