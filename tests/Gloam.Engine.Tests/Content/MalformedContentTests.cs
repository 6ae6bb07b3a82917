/*
 * Pins the exact wording, path and order of the errors that broken scenes and resources produce,
 * and what game code gets when it loads such a resource. Tests write content into a temporary
 * ContentFolder, install it into a TestWorld's runtime, and then either ask the returned library
 * through CheckScene or LoadResource, or go through the static Resources.Load as game code does.
 * The library calls hand errors back, while Resources.Load returns null and the reason is read
 * from the world's log. Installing therefore has to come before any load.
 */
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

/// <summary>Each malformed input and the exact error it gives; a file with errors is refused whole.</summary>
public class MalformedContentTests
{
    /// <summary>
    /// Names the scene that Folder writes as "Case", and is also the prefix of every error expected
    /// from it. Inside this class the name hides System.IO.File, which is why the tests below spell
    /// that type out in full.
    /// </summary>
    private const string File = "scenes/Case.json";

    /// <summary>A scene whose first component takes <paramref name="fields"/>; errors land at $.objects[0].components[0].</summary>
    private static string Fields(string fields) => $$"""
        { "objects": [
          { "name": "A", "components": [ { "type": "Probe", {{fields}} }, { "type": "Probe" } ],
            "children": [ { "name": "b" }, { "name": "b" } ] },
          { "name": "Plain" },
          { "name": "P", "components": [ { "type": "Pinger" } ] },
          { "name": "Dup" }, { "name": "Dup" },
        ] }
        """;

    /// <summary>
    /// Wraps the given entries as the complete scene, for cases that need control of the object
    /// itself. With two dollar signs in front of the raw string, single braces are literal JSON and
    /// only double braces insert the argument.
    /// </summary>
    private static string Objects(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Path of the first component on the first object. It fits scenes from Fields, and those from
    /// Objects whose first entry has a component list, so a case only appends the field, index or
    /// key at fault.
    /// </summary>
    private const string C = "$.objects[0].components[0]";

    /// <summary>
    /// Each row holds a label, the scene and its single expected error without the file prefix. The
    /// reference rows lean on the scene built by Fields: A carries two Probes and two children
    /// named "b", Plain has only its Transform, P has a Pinger, and two objects are called "Dup".
    /// Component indexes start at zero, so "ref:A#Probe[2]" is past the end of two. Relative
    /// references start from the object holding the component, so ".." from A is already the
    /// scene's top. The invalid JSON row includes System.Text.Json's own message, with a zero-based
    /// byte position of 15.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // types
        { "unknown component type", Objects("""{ "name": "A", "components": [ { "type": "Probee" } ] }"""), $"{C}.type: unknown component type \"Probee\"" },
        { "record named as a component", Objects("""{ "name": "A", "components": [ { "type": "Waypoint" } ] }"""), $"{C}.type: \"Waypoint\" is not a component type" },
        { "abstract component type", Objects("""{ "name": "A", "components": [ { "type": "ProbeBase" } ] }"""), $"{C}.type: component type \"ProbeBase\" is abstract" },
        { "ambiguous component type", Objects("""{ "name": "A", "components": [ { "type": "Twin" } ] }"""), $"{C}.type: component type \"Twin\" is ambiguous: Gloam.Engine.Tests.Content.A.Twin, Gloam.Engine.Tests.Content.B.Twin" },
        { "transform as a component", Objects("""{ "name": "A", "components": [ { "type": "Transform" } ] }"""), $"{C}.type: Transform is part of every object; set \"position\", \"rotation\" and \"scale\" on the object" },
        { "component without a type", Objects("""{ "name": "A", "components": [ { "Label": "x" } ] }"""), $"{C}: missing \"type\": the component's type name" },

        // fields and values
        { "unknown field", Fields("\"speed\": 1"), $"{C}.speed: unknown field \"speed\" on Probe; did you mean \"_speed\"?" },
        { "engine bookkeeping is not a field", Fields("\"_awoken\": true"), $"{C}._awoken: unknown field \"_awoken\" on Probe" },
        { "string for a whole number", Fields("\"_count\": \"three\""), $"{C}._count: expected a whole number (int), found \"three\"" },
        { "fraction for a whole number", Fields("\"_count\": 2.5"), $"{C}._count: expected a whole number (int), found 2.5" },
        { "number out of range", Fields("\"Small\": 256"), $"{C}.Small: expected a whole number (byte), found 256" },
        { "string for a bool", Fields("\"Flag\": \"yes\""), $"{C}.Flag: expected true or false, found \"yes\"" },
        { "enum by an unknown name", Fields("\"Mood\": \"Angry\""), $"{C}.Mood: expected one of Calm, Wary, Hunting (Mood), found \"Angry\"" },
        { "enum by number", Fields("\"Mood\": 1"), $"{C}.Mood: expected one of Calm, Wary, Hunting (Mood), found 1" },
        { "vector of two numbers", Fields("\"Offset\": [1, 2]"), $"{C}.Offset: expected [x, y, z], found an array of 2 values" },
        { "vector with a word", Fields("\"Offset\": [1, \"y\", 3]"), $"{C}.Offset[1]: expected a number, found \"y\"" },
        { "colour by name", Fields("\"Tint\": \"red\""), $"{C}.Tint: expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1, found \"red\"" },
        { "curve by an unknown name", Fields("\"Ease\": \"bouncy\""), $"{C}.Ease: expected a curve {{\"keys\": [[t, v], [t, v, in, out], ...]}} or \"linear\" or \"easeInOut\", found \"bouncy\"" },
        { "curve key of three numbers", Fields("\"Ease\": { \"keys\": [[0, 0, 1]] }"), $"{C}.Ease.keys[0]: expected a key [t, v] or [t, v, in, out], found an array" },
        { "unknown layer in a mask", Fields("\"Mask\": [\"Default\", \"Flor\"]"), $"{C}.Mask[1]: unknown layer \"Flor\"" },
        { "unknown object layer", Objects("""{ "name": "A", "layer": "Flor" }"""), "$.objects[0].layer: unknown layer \"Flor\"" },
        { "record that is not serializable", Fields("\"Loose\": { \"Value\": 1 }"), $"{C}.Loose: LooseRecord cannot be set from content: it is not a [Serializable] record" },
        { "unknown record field", Fields("\"Route\": [ { \"Pos\": [0, 0, 0] } ]"), $"{C}.Route[0].Pos: unknown field \"Pos\" on Waypoint" },
        { "polymorphic entry without a type", Fields("\"Steps\": [ { \"Duration\": 1 } ]"), $"{C}.Steps[0]: missing \"type\": Step is abstract; name the concrete type" },
        { "polymorphic entry of an unknown type", Fields("\"Steps\": [ { \"type\": \"JumpStep\" } ]"), $"{C}.Steps[0].type: unknown type \"JumpStep\"" },
        { "polymorphic entry of another type", Fields("\"Steps\": [ { \"type\": \"Waypoint\" } ]"), $"{C}.Steps[0].type: type \"Waypoint\" is not a Step" },
        { "reference for a number", Fields("\"_speed\": \"ref:A\""), $"{C}._speed: expected a number, found \"ref:A\"" },
        { "number for a reference", Fields("\"Target\": 5"), $"{C}.Target: expected \"ref:Path/To/Object\" or \"asset:Resource/Path\" (GameObject), found 5" },

        // references
        { "unresolved reference at the top", Fields("\"Target\": \"ref:Nowhere\""), $"{C}.Target: unresolved reference \"ref:Nowhere\": no object \"Nowhere\" at the top of the scene" },
        { "unresolved reference to a child", Fields("\"Target\": \"ref:Plain/Missing\""), $"{C}.Target: unresolved reference \"ref:Plain/Missing\": no object \"Missing\" under \"Plain\"" },
        { "ambiguous reference at the top", Fields("\"Target\": \"ref:Dup\""), $"{C}.Target: ambiguous reference \"ref:Dup\": 2 objects named \"Dup\" at the top of the scene" },
        { "ambiguous reference to a child", Fields("\"Target\": \"ref:A/b\""), $"{C}.Target: ambiguous reference \"ref:A/b\": 2 objects named \"b\" under \"A\"" },
        { "reference to an object without the component", Fields("\"Peer\": \"ref:Plain\""), $"{C}.Peer: reference \"ref:Plain\" has no component of type Probe: \"Plain\" has Transform" },
        { "reference naming a component of the wrong type", Fields("\"Peer\": \"ref:P#Pinger\""), $"{C}.Peer: reference \"ref:P#Pinger\" is a Pinger, not a Probe" },
        { "reference to two fitting components", Fields("\"Peer\": \"ref:A\""), $"{C}.Peer: ambiguous reference \"ref:A\": \"A\" has 2 components of type Probe; pick one with \"#Type\" or \"#Type[index]\"" },
        { "reference index past the end", Fields("\"Peer\": \"ref:A#Probe[2]\""), $"{C}.Peer: unresolved reference \"ref:A#Probe[2]\": \"A\" has 2 Probe components" },
        { "relative reference to the top", Fields("\"Target\": \"ref:..\""), $"{C}.Target: unresolved reference \"ref:..\": the top of the scene is not an object" },
        { "relative reference above the top", Fields("\"Target\": \"ref:../../A\""), $"{C}.Target: unresolved reference \"ref:../../A\": the path goes above the top of the scene" },
        { "object reference for a data asset", Fields("\"Item\": \"ref:A\""), $"{C}.Item: a field of type ItemData takes \"asset:Resource/Path\", not \"ref:A\"" },

        // resources
        { "asset path leaving the content folder", Fields("\"Item\": \"asset:../secrets\""), $"{C}.Item: resource path \"../secrets\" leaves the content folder" },
        { "absolute asset path", Fields("\"Item\": \"asset:/etc/passwd\""), $"{C}.Item: resource path \"/etc/passwd\" leaves the content folder" },
        { "template path leaving the content folder", Objects("""{ "template": "Templates/../../x" }"""), "$.objects[0].template: resource path \"Templates/../../x\" leaves the content folder" },
        { "missing asset", Fields("\"Item\": \"asset:Items/none\""), $"{C}.Item: no resource \"Items/none\" (looked for resources/Items/none.json and resources/Items/none.txt)" },
        { "template for a data asset", Fields("\"Item\": \"asset:Templates/Lamp\""), $"{C}.Item: asset \"Templates/Lamp\" is a template, not an ItemData" },
        { "data asset as a template", Objects("""{ "template": "Items/key" }"""), "$.objects[0].template: resource \"Items/key\" is an ItemData, not a template" },

        // objects
        { "unknown key on an object", Objects("""{ "name": "A", "colour": "red" }"""), "$.objects[0].colour: unknown key \"colour\" on an object; known keys: name, tag, layer, active, position, rotation, scale, components, children, template, mesh, material, glow, glowColor" },
        { "object entry that is not an object", Objects("5"), "$.objects[0]: expected an object entry {\"name\": ..., \"components\": [...]}, found 5" },
        { "unknown key at the top of a scene", """{ "objects": [], "lights": [] }""", "$.lights: unknown key \"lights\"; a scene file has \"objects\"" },
        { "override of a missing child", Objects("""{ "template": "Templates/Lamp", "overrides": [ { "path": "Bulb/Glass", "active": false } ] }"""), "$.objects[0].overrides[0].path: no object \"Glass\" under \"Lamp/Bulb\"" },
        { "override of a missing component", Objects("""{ "template": "Templates/Lamp", "overrides": [ { "path": "Bulb", "component": "Probe", "Flag": true } ] }"""), "$.objects[0].overrides[0].component: \"Bulb\" has no Probe component" },
        { "error from an object key handler", Objects("""{ "name": "A", "glowColor": "#ffffff80" }"""), "$.objects[0].glowColor: a glow must be opaque" },
        { "duplicate key", Objects("""{ "name": "A", "name": "B" }"""), "$.objects[0].name: duplicate key \"name\"" },
        { "not valid JSON", """{ "objects": [ }""", "$: not valid JSON: '}' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 15." },
    };

    /// <summary>
    /// Supplies the scene together with one valid data asset and one valid template, so that rows
    /// about using the wrong kind of resource, or overriding a missing part, fail for that reason
    /// and not because the resource is absent. Lamp's child Bulb has a Pinger and no Probe, which
    /// is what the component override row relies on. Callers may chain further resources onto the
    /// returned folder.
    /// </summary>
    private static ContentFolder Folder(string scene) => new ContentFolder()
        .Resource("Items/key", """{ "asset": { "type": "ItemData", "_uniqueName": "key" } }""")
        .Resource("Templates/Lamp", """
            { "template": { "name": "Lamp", "components": [ { "type": "Probe" } ],
                            "children": [ { "name": "Bulb", "components": [ { "type": "Pinger" } ] } ] } }
            """)
        .Scene("Case", scene);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_scene_gives_its_exact_error(string label, string scene, string expected)
    {
        // The label only tells the cases apart in the test output; the discard counts as a use of
        // the parameter.
        _ = label;
        using var folder = Folder(scene);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene(File);

        // Joining the errors with newlines makes this a check on their number too: a second error
        // would add a line, and no error would give an empty string.
        Assert.Equal($"{File}: {expected}", string.Join("\n", errors));
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_not_only_the_first()
    {
        // Four different faults on one component: a wrong value type, an unknown enum name, an
        // unresolved reference and an unknown field.
        using var folder = Folder(Fields("\"_count\": \"x\", \"Mood\": \"Angry\", \"Target\": \"ref:Nowhere\", \"nope\": 1"));
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene(File);

        // Paths are expected in the order the fields are written. The unresolved reference comes
        // before the later unknown field, so errors from looking up references must not be moved
        // to the end of the list.
        Assert.Equal(new[] { $"{C}._count", $"{C}.Mood", $"{C}.Target", $"{C}.nope" }, errors.Select(e => e.Path));
    }

    [Fact]
    public void Scene_using_a_broken_data_asset_reports_the_asset_and_its_own_errors()
    {
        // The broken asset is chained on after the scene that uses it. It has two faults of its
        // own, a scene reference and an unknown enum name.
        using var folder = Folder(Fields("\"Item\": \"asset:Items/broken\""))
            .Resource("Items/broken", """{ "asset": { "type": "ItemData", "Prefab": "ref:Somewhere", "Mood": "Sad" } }""");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene(File);

        // The scene's error comes first and points at the field holding the asset reference. The
        // asset's errors follow under the asset's own file and paths, so the author of the content
        // can see both where it is used and what to mend.
        Assert.Equal(new[]
        {
            $"{File}: {C}.Item: resource \"Items/broken\" has errors",
            "resources/Items/broken.json: $.asset.Prefab: a data asset cannot refer to scene objects (\"ref:Somewhere\"); use \"asset:Resource/Path\"",
            "resources/Items/broken.json: $.asset.Mood: expected one of Calm, Wary, Hunting (Mood), found \"Sad\"",
        }, errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Every row is saved as Templates/Loop, even those holding a data asset, because the
    /// self-containing row has to name its own path; its message shows the chain from the template
    /// back to itself. "Itemdata" differs from the real type name by one letter's case, so type
    /// names are matched case-sensitively. The reference row shows that inside a template the
    /// lookup ends at the template's top, not at a scene's.
    /// </summary>
    public static TheoryData<string, string, string> ResourceCases => new()
    {
        { "neither template nor asset", """{ "template": {}, "thing": {} }""", "$.thing: unknown key \"thing\"; a resource file is {\"template\": {...}} or {\"asset\": {\"type\": ...}}" },
        { "unknown data asset type", """{ "asset": { "type": "Itemdata" } }""", "$.asset.type: unknown data asset type \"Itemdata\"" },
        { "component as a data asset", """{ "asset": { "type": "Probe" } }""", "$.asset.type: \"Probe\" is not a data asset type" },
        { "data asset without a type", """{ "asset": { "Mood": "Calm" } }""", "$.asset: missing \"type\": the data asset's type name" },
        { "template containing itself", """{ "template": { "name": "Loop", "children": [ { "template": "Templates/Loop" } ] } }""", "$.template.children[0].template: template \"Templates/Loop\" contains an instance of itself (Templates/Loop -> Templates/Loop)" },
        { "reference leaving the template", """{ "template": { "name": "Loop", "components": [ { "type": "Probe", "Target": "ref:Elsewhere" } ] } }""", "$.template.components[0].Target: unresolved reference \"ref:Elsewhere\": no object \"Elsewhere\" at the top of the template" },
    };

    [Theory]
    [MemberData(nameof(ResourceCases))]
    public void Malformed_resource_gives_its_exact_error_and_is_not_served(string label, string json, string expected)
    {
        _ = label;
        using var folder = new ContentFolder().Resource("Templates/Loop", json);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // Asks the library directly first, because this call returns the individual errors; the
        // later Resources.Load returns only the object or null.
        Assert.Null(library.LoadResource("Templates/Loop", out var errors));
        Assert.Equal($"resources/Templates/Loop.json: {expected}", string.Join("\n", errors));
        // Asking again gets nothing, and the refusal was logged once.
        Assert.Null(Resources.Load<object>("Templates/Loop"));
        // Counts the entries after both requests, so a repeated load of a refused resource must
        // not log again.
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void Game_code_loading_a_broken_resource_gets_null_and_one_logged_error()
    {
        using var folder = new ContentFolder().Resource("Items/bad", """{ "asset": { "type": "ItemData", "Mood": 3 } }""");
        using var w = new TestWorld();
        folder.Install(w.Runtime);

        // An enum given by number is refused, even though 3 is a valid whole number. The load is
        // made twice so that the log comparison below also proves the second one stayed silent.
        Assert.Null(Resources.Load<ItemData>("Items/bad"));
        Assert.Null(Resources.Load<ItemData>("Items/bad"));

        // The whole log is compared. Its one entry starts with the resource and the error count,
        // in the singular for one error, followed by each error on its own line indented by two
        // spaces.
        Assert.Equal(new[]
        {
            "Resource 'Items/bad' was not loaded: 1 content error:\n  resources/Items/bad.json: $.asset.Mood: expected one of Calm, Wary, Hunting (Mood), found 3",
        }, w.Log.Errors);
    }

    /// <summary>
    /// Covers a climb straight out, an absolute path, a climb hidden behind a folder name and a
    /// drive letter. "Items/../../prefs" first returns to the resources folder and then goes one
    /// level above it.
    /// </summary>
    [Theory]
    [InlineData("../prefs")]
    [InlineData("/etc/passwd")]
    [InlineData("Items/../../prefs")]
    [InlineData("C:/x")]
    public void Game_code_cannot_load_a_resource_outside_the_content_folder(string path)
    {
        using var folder = new ContentFolder();
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        // Puts a real file where "../prefs" and "Items/../../prefs" would lead from the resources
        // folder. A null result for those paths then comes from the path rule and not from a
        // missing file.
        System.IO.File.WriteAllText(Path.Combine(folder.Dir, "prefs.txt"), "secret");

        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Equal(new[] { $"Resource '{path}' was not loaded: resource path \"{path}\" leaves the content folder" }, w.Log.Errors);
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until something opens it for writing, so
    /// the file's kind has to be checked before it is read; otherwise this test would hang instead
    /// of failing. Creating the pipe needs the mkfifo command, which Unix-like systems provide.
    /// </summary>
    [Theory]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("huge", "it is larger than 67108864 bytes")]
    public void A_text_resource_that_is_a_pipe_or_huge_is_refused_without_waiting_or_filling_memory(string kind, string why)
    {
        using var folder = new ContentFolder();
        var path = Path.Combine(folder.Dir, "resources", "LocalizationData.txt");
        // The file is made by hand below, and neither mkfifo nor FileStream creates missing parent
        // folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Waits for the command to end, so that the pipe exists before the resource is loaded.
        if (kind == "pipe") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        else
        {
            // Sparse: a file past the limit costs nothing to make.
            using var f = new FileStream(path, FileMode.Create);
            // One byte over is the smallest size that must be refused. The limit in the expected
            // message is written out as a number, 64 * 1024 * 1024, so a change to MaxFileBytes
            // needs the texts in these tests changed as well.
            f.SetLength(ContentLibrary.MaxFileBytes + 1);
        }
        using var w = new TestWorld();
        folder.Install(w.Runtime);

        Assert.Null(Resources.Load<TextAsset>("LocalizationData"));
        Assert.Equal(new[] { $"Resource 'LocalizationData' was not loaded: 1 content error:\n  resources/LocalizationData.txt: $: cannot read the file: {why}" }, w.Log.Errors);
    }

    [Fact]
    public void A_text_resource_keeps_its_byte_order_mark_reading()
    {
        using var folder = new ContentFolder();
        var path = Path.Combine(folder.Dir, "resources", "Notes.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // GetBytes does not write a byte order mark, so the preamble bytes are put in front by
        // hand. The Cyrillic words take two bytes per letter in UTF-8, so decoding them as a
        // single-byte encoding would also fail the comparison.
        System.IO.File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes("ключ\tзначение")]);
        using var w = new TestWorld();
        folder.Install(w.Runtime);

        // The mark must be consumed while reading: if it were kept, the text would start with an
        // extra U+FEFF character and differ.
        Assert.Equal("ключ\tзначение", Resources.Load<TextAsset>("Notes")!.Text);
    }

    [Fact]
    public void A_scene_file_past_the_size_limit_is_refused_with_the_reason()
    {
        using var folder = new ContentFolder().Scene("Big", Objects("""{ "name": "A" }"""));
        // Open keeps the valid scene text and SetLength extends the file behind it, whereas Create
        // would empty it first. The using statement closes the file before the library reads it.
        using (var f = new FileStream(Path.Combine(folder.Dir, "scenes", "Big.json"), FileMode.Open))
            f.SetLength(ContentLibrary.MaxFileBytes + 1);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene("scenes/Big.json");
        var error = Assert.Single(errors);
        // Only the reason is compared here, and Single above makes sure that the oversized file
        // adds no second error, such as one about its JSON.
        Assert.Contains("it is larger than 67108864 bytes", error.Message);
    }

    [Fact]
    public void A_message_lists_the_first_fifty_errors_and_counts_the_rest()
    {
        // Uses far more errors than are listed, each with its index in the path, so the test can
        // tell which ones were kept.
        var errors = Enumerable.Range(0, 2000).Select(i => new ContentError("build.json", $"$.scenes[{i}]", "no such file")).ToList();
        var text = ContentError.Format(errors);
        var lines = text.Split('\n');

        Assert.Equal("2000 content errors:", lines[0]);
        // One header, fifty errors and one closing line make 52. The header takes index 0, so
        // error 49, the last one listed, stands at index 50, and the closing line counts 2000 - 50
        // = 1950.
        Assert.Equal(52, lines.Length);
        Assert.Equal("  build.json: $.scenes[49]: no such file", lines[50]);
        Assert.Equal("  ... and 1950 more (--check-content lists them all)", lines[51]);
        // A short list has no closing line: two errors give the header and two lines.
        Assert.Equal(3, ContentError.Format(errors.Take(2).ToList()).Split('\n').Length);
    }
}
