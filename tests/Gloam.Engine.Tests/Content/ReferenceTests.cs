/*
 * Checks how "ref:" strings, which name objects and components in a scene or template, and
 * "asset:" strings, which name resources, turn into live references in fields. Each test writes
 * its JSON into a ContentFolder, installs that into a TestWorld's runtime and only then loads the
 * scene or questions the library that Install returned. Successful cases compare identity with
 * Assert.Same, because an equal copy would be a wrong result. Failing cases compare the full error
 * text, including the JSON path.
 */
namespace Gloam.Engine.Tests.Content;

public class ReferenceTests
{
    /// <summary>
    /// The paths inside start at the template's own root name, "Lamp", while the glass climbs with
    /// "..". Scenes that use the template rename its instances, so neither form may depend on what
    /// an instance is called.
    /// </summary>
    private const string Lamp = """
        { "template": { "name": "Lamp",
            "components": [ { "type": "Probe", "Label": "lamp", "Target": "ref:Lamp/Bulb", "Peer": "ref:Lamp/Bulb/Glass",
                              "Ping": "ref:Lamp/Bulb", "Route": [ { "Marker": "ref:Lamp" } ] } ],
            "children": [ { "name": "Bulb", "components": [ { "type": "Pinger", "Pings": 3 } ],
                            "children": [ { "name": "Glass", "components": [ { "type": "Probe", "Peer": "ref:../..#Probe" } ] } ] } ] } }
        """;

    [Fact]
    public void References_reach_across_the_hierarchy_by_path_relative_path_and_component_type()
    {
        // The same path gives different results depending on the field: "ref:House/Door" yields a
        // Transform for TargetTransform, while "ref:House" yields the Pinger on House for Ping. A
        // "#Probe[1]" suffix picks a component by type and zero-based position. Hub refers to
        // House before House appears in the file, so resolving has to wait until the objects
        // exist.
        using var folder = new ContentFolder().Scene("Refs", """
            { "objects": [
              { "name": "Hub", "components": [
                  { "type": "Probe", "Label": "hub",
                    "Target": "ref:House/Door/Leaf", "TargetTransform": "ref:House/Door",
                    "Peer": "ref:House/Door#Probe[1]", "Ping": "ref:House",
                    "Peers": ["ref:House/Door#Probe[0]", "ref:.#Probe[1]"],
                    "Route": [ { "Marker": "ref:House/Door#Probe[0]" } ],
                    "Steps": [ { "type": "MoveStep", "Mover": "ref:Hub#Probe[1]" } ] },
                  { "type": "Probe", "Label": "hub2", "Target": "ref:.", "Peer": "ref:./Spoke" },
                ],
                "children": [ { "name": "Spoke", "components": [ { "type": "Probe", "Label": "spoke", "Target": "ref:../../House" } ] } ] },
              { "name": "House", "components": [ { "type": "Pinger" } ], "children": [
                  { "name": "Door", "components": [ { "type": "Probe", "Label": "door0" }, { "type": "Probe", "Label": "door1" } ],
                    "children": [ { "name": "Leaf" } ] } ] },
            ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Refs");

        // GetComponents returns components in authored order, so hub[0] is "hub" and hub[1] is
        // "hub2"; the checks below rely on that.
        var hub = w.Root("Hub").GetComponents<Probe>();
        var door = w.At("House/Door").GetComponents<Probe>();
        Assert.Same(w.At("House/Door/Leaf"), hub[0].Target);
        Assert.Same(w.At("House/Door").Transform, hub[0].TargetTransform);
        Assert.Same(door[1], hub[0].Peer);
        Assert.Same(w.Root("House").GetComponent<Pinger>(), hub[0].Ping);
        // Lists resolve element by element and keep their order. The second entry,
        // "ref:.#Probe[1]", starts at Hub itself and so lands on hub[1].
        Assert.Equal(new[] { door[0], hub[1] }, hub[0].Peers);
        Assert.Same(door[0], hub[0].Route[0].Marker);
        // The reference sits in a step whose class is picked by "type", so the type check comes
        // before Mover is read.
        Assert.Same(hub[1], Assert.IsType<MoveStep>(hub[0].Steps[0]).Mover);
        Assert.Same(w.Root("Hub"), hub[1].Target);
        Assert.Same(w.At("Hub/Spoke").GetComponent<Probe>(), hub[1].Peer);
        // From Spoke, the first ".." reaches Hub and the second reaches the top of the scene,
        // where "House" is then looked up by name.
        Assert.Same(w.Root("House"), w.At("Hub/Spoke").GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void References_inside_a_template_point_at_each_instance_and_scene_references_reach_into_instances()
    {
        // No object in this scene is named "Lamp", so the template's "ref:Lamp/Bulb" can only work
        // if it is bound to the template's root and carried over to each instance. Switch goes the
        // other way, reaching from the scene into objects that exist only because a template was
        // instantiated.
        using var folder = new ContentFolder()
            .Resource("Templates/Lamp", Lamp)
            .Scene("Lamps", """
                { "objects": [
                  { "template": "Templates/Lamp", "name": "Left" },
                  { "template": "Templates/Lamp", "name": "Right", "position": [4, 0, 0] },
                  { "name": "Switch", "components": [ { "type": "Probe",
                      "Target": "ref:Right/Bulb", "Peer": "ref:Left/Bulb/Glass", "Ping": "ref:Right/Bulb",
                      "Prefab": "asset:Templates/Lamp", "PrefabProbe": "asset:Templates/Lamp" } ] },
                ] }
                """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Lamps");

        // Both instances are checked, because a reference shared between them would still look
        // right for one side.
        foreach (var side in new[] { "Left", "Right" })
        {
            var root = w.Root(side).GetComponent<Probe>()!;
            Assert.Same(w.At(side + "/Bulb"), root.Target);
            Assert.Same(w.At(side + "/Bulb/Glass").GetComponent<Probe>(), root.Peer);
            Assert.Same(w.At(side + "/Bulb").GetComponent<Pinger>(), root.Ping);
            // A reference to "Lamp" alone, nested in a Route entry, comes back to the instance's
            // own root Probe.
            Assert.Same(root, root.Route[0].Marker);
            // "ref:../..#Probe" inside the template: the glass points at its own instance's root probe.
            Assert.Same(root, w.At(side + "/Bulb/Glass").GetComponent<Probe>()!.Peer);
        }

        var sw = w.Root("Switch").GetComponent<Probe>()!;
        Assert.Same(w.At("Right/Bulb"), sw.Target);
        Assert.Same(w.At("Left/Bulb/Glass").GetComponent<Probe>(), sw.Peer);
        // Loading by path must return the very object the scene's "asset:" fields received. The
        // GameObject field Prefab gets the template itself, and PrefabProbe gets the Probe on the
        // template's root.
        var template = Resources.Load<GameObject>("Templates/Lamp")!;
        Assert.True(template.IsTemplate);
        Assert.Same(template, sw.Prefab);
        Assert.Same(template.GetComponent<Probe>(), sw.PrefabProbe);
        // The template's own references stay inside the template.
        Assert.Same(template.Transform.Find("Bulb")!.GameObject, template.GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void Data_assets_refer_to_each_other_in_a_cycle_and_to_templates_and_texts()
    {
        // key names lock and lock names key, so neither can wait for the other to be complete: a
        // reference must be able to point at an asset that is still being filled. Only key has a
        // Prefab, which adds a link from a data asset to a template.
        using var folder = new ContentFolder()
            .Resource("Items/key", """{ "asset": { "type": "ItemData", "_uniqueName": "key", "Next": "asset:Items/lock", "Prefab": "asset:Templates/Lamp" } }""")
            .Resource("Items/lock", """{ "asset": { "type": "ItemData", "_uniqueName": "lock", "Next": "asset:Items/key" } }""")
            .Resource("Templates/Lamp", Lamp)
            .Text("LocalizationData", """{ "keys": ["door"] }""")
            .Scene("Items", """{ "objects": [ { "name": "Holder", "components": [ { "type": "Probe", "Item": "asset:Items/key", "Text": "asset:LocalizationData" } ] } ] }""");
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Items");

        var key = Resources.Load<ItemData>("Items/key")!;
        var lockData = Resources.Load<ItemData>("Items/lock")!;
        Assert.Equal("key", key.UniqueName);
        Assert.Equal("key", key.Name);
        // Both directions are checked by identity; a second copy of either asset would break the
        // cycle.
        Assert.Same(lockData, key.Next);
        Assert.Same(key, lockData.Next);
        Assert.Same(Resources.Load<GameObject>("Templates/Lamp"), key.Prefab);
        var holder = w.Root("Holder").GetComponent<Probe>()!;
        Assert.Same(key, holder.Item);
        // A text resource keeps its content as written, even though this one happens to be JSON.
        Assert.Equal("""{ "keys": ["door"] }""", holder.Text!.Text);
        Assert.Same(holder.Text, Resources.Load<TextAsset>("LocalizationData"));
    }

    [Fact]
    public void Resource_that_took_a_reference_to_a_broken_one_during_its_load_is_refused_too()
    {
        // Loading a reaches "Next" first and so loads b, which takes a reference back to the
        // unfinished a. Only afterwards does the bad "Mood" make a fail, at a point where b has
        // already been read without an error of its own.
        using var folder = new ContentFolder()
            .Resource("Items/a", """{ "asset": { "type": "ItemData", "Next": "asset:Items/b", "Mood": "Sad" } }""")
            .Resource("Items/b", """{ "asset": { "type": "ItemData", "Next": "asset:Items/a" } }""");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // LoadResource reports failure by returning null and handing the messages out, so both are
        // checked.
        Assert.Null(library.LoadResource("Items/a", out var errors));
        Assert.Equal("resources/Items/a.json: $.asset.Mood: expected one of Calm, Wary, Hunting (Mood), found \"Sad\"", string.Join("\n", errors));
        // b pointed at the half-built a, so it must not be served.
        Assert.Null(library.LoadResource("Items/b", out var bErrors));
        // The error sits at "$", the root of b's file, because no single value in that file is
        // wrong; it names the resource that caused the refusal.
        Assert.Equal("resources/Items/b.json: $: uses resource \"Items/a\", which has errors", string.Join("\n", bErrors));
    }

    [Fact]
    public void References_enums_and_layer_names_read_the_same_with_escapes_and_at_any_length()
    {
        // At 300 characters the name is far longer than what an error message quotes, so a cut
        // made for display would show up if it leaked into the lookup.
        var longName = new string('n', 300);
        using var folder = new ContentFolder().Scene("Escapes", $$"""
            { "objects": [
              { "name": "Hub", "components": [ { "type": "Probe",
                  "Target": "ref:H\u006Fuse/Door", "Peer": "ref:{{longName}}", "Mood": "W\u0061ry", "Mask": ["Fl\u006For", "Default"] } ] },
              { "name": "House", "children": [ { "name": "Door" } ] },
              { "name": "{{longName}}", "components": [ { "type": "Probe", "Target": "ref:{{longName}}/Missing" } ] } ] }
            """);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // CheckScene returns the errors without loading the scene. Exactly one is expected, which
        // also proves that Hub's escaped and long references were accepted.
        var errors = library.CheckScene("scenes/Escapes.json");

        // The long name is cut in the message as every quoted value is.
        Assert.Equal(new[]
        {
            $"scenes/Escapes.json: $.objects[2].components[0].Target: unresolved reference \"ref:{new string('n', 53)}...\": no object \"Missing\" under \"{longName}\"",
        }, errors.Select(e => e.ToString()));

        // The same scene without the unresolved Target, because a scene with an error would be
        // refused and its field values could not be inspected.
        using var fixedFolder = new ContentFolder().Scene("Escapes", $$"""
            { "objects": [
              { "name": "Hub", "components": [ { "type": "Probe",
                  "Target": "ref:H\u006Fuse/Door", "Peer": "ref:{{longName}}", "Mood": "W\u0061ry", "Mask": ["Fl\u006For", "Default"] } ] },
              { "name": "House", "children": [ { "name": "Door" } ] },
              { "name": "{{longName}}", "components": [ { "type": "Probe" } ] } ] }
            """);
        using var w2 = new TestWorld();
        fixedFolder.Install(w2.Runtime);
        w2.LoadScene("Escapes");

        var hub = w2.Root("Hub").GetComponent<Probe>()!;
        Assert.Same(w2.At("House/Door"), hub.Target);
        // The full 300-character name finds its object, so the shortening applies to the message
        // only.
        Assert.Same(w2.Root(longName).GetComponent<Probe>(), hub.Peer);
        Assert.Equal(Mood.Wary, hub.Mood);
        Assert.Equal(LayerMask.GetMask("Floor", "Default"), hub.Mask);
    }
}
