/*
 * Checks templates: resources that describe an object tree and are instantiated by scenes or by
 * other templates. The tests store template and scene JSON in a ContentFolder, install it in a
 * TestWorld, load the scene and inspect the resulting objects, often beside the template returned
 * by Resources.Load. The rule behind them is that instances share no mutable state with each other
 * or with the template. The last tests cover the order of waking, error reporting for a broken
 * template and the nesting limit.
 */
using System.Numerics;

namespace Gloam.Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// One lamp carries three Probes, one on the root and two on Bulb, which the Awake count below
    /// depends on. Target, Peers and Route are values that a shallow copy would share between
    /// instances.
    /// </summary>
    private const string Lamp = """
        { "template": { "name": "Lamp", "tag": "Light",
            "components": [ { "type": "Probe", "Label": "lamp", "Target": "ref:Lamp/Bulb", "Peers": ["ref:Lamp/Bulb#Probe[0]"],
                              "Route": [ { "Wait": 1 } ] } ],
            "children": [ { "name": "Bulb", "position": [0, 2, 0],
                            "components": [ { "type": "Probe", "Label": "bulb0" }, { "type": "Probe", "Label": "bulb1" } ] } ] } }
        """;

    [Fact]
    public void Template_used_twice_yields_independent_objects()
    {
        using var folder = new ContentFolder().Resource("Templates/Lamp", Lamp).Scene("Two", """
            { "objects": [ { "template": "Templates/Lamp", "name": "A" }, { "template": "Templates/Lamp", "name": "B" } ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Two");

        var a = w.Root("A").GetComponent<Probe>()!;
        var b = w.Root("B").GetComponent<Probe>()!;
        Assert.NotSame(a, b);
        // Different root components are not enough: the referenced object, the list and the Route
        // element must each be separate too.
        Assert.NotSame(a.Target, b.Target);
        Assert.NotSame(a.Peers, b.Peers);
        Assert.NotSame(a.Route[0], b.Route[0]);
        // The copied list must point at A's own bulb, not at the template's or at B's.
        Assert.Same(w.At("A/Bulb").GetComponent<Probe>(), Assert.Single(a.Peers));

        // Changing A in three places, a nested value, a list and a child's transform, would show
        // up in B if any of them were shared.
        a.Route[0].Wait = 9;
        a.Peers.Clear();
        w.At("A/Bulb").Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(1f, b.Route[0].Wait);
        Assert.Single(b.Peers);
        Assert.Equal(new Vector3(0, 2, 0), w.At("B/Bulb").Transform.LocalPosition);

        var template = Resources.Load<GameObject>("Templates/Lamp")!;
        Assert.Equal(1f, template.GetComponent<Probe>()!.Route[0].Wait);
        // Instances woke; the template never does.
        Assert.Equal(6, w.Runtime.GetState<AwakeLog>().Entries.Count);
        Assert.DoesNotContain(w.Runtime.Scenes.ActiveScene.RootObjects, r => r == template);
    }

    [Fact]
    public void Instance_overrides_name_transform_active_fields_and_adds_components_and_children()
    {
        // Overrides are applied in order: the second renames Bulb to Globe, and the third then
        // finds it as "Globe". References are resolved against the final tree, so Moth, an added
        // child, can name "../Globe", and an override can name "Porch/Moth".
        using var folder = new ContentFolder().Resource("Templates/Lamp", Lamp).Scene("Over", """
            { "objects": [
              { "name": "Post" },
              { "template": "Templates/Lamp", "name": "Porch", "position": [1, 0, 2], "rotation": [0, 180, 0], "scale": [2, 2, 2], "tag": "Untagged",
                "components": [ { "type": "Pinger", "Pings": 2 } ],
                "children": [ { "name": "Moth", "components": [ { "type": "Probe", "Target": "ref:../Globe" } ] } ],
                "overrides": [
                  { "component": "Probe", "Label": "porch", "Target": "ref:Post" },
                  { "path": "Bulb", "name": "Globe", "active": false, "position": [0, 3, 0] },
                  { "path": "Globe", "component": "Probe[1]", "Label": "second", "Peer": "ref:Porch/Moth" },
                ] },
            ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Over");

        var porch = w.Root("Porch");
        Assert.Equal(new Vector3(1, 0, 2), porch.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), porch.Transform.LocalScale);
        // Rotations are compared by the angle between them, because converting from degrees leaves
        // rounding errors and one rotation can be written as two quaternions of opposite sign.
        Assert.True(Rotation.Angle(Rotation.Euler(0, 180, 0), porch.Transform.LocalRotation) < 0.01f);
        Assert.Equal("Untagged", porch.Tag);
        Assert.Equal(2, porch.GetComponent<Pinger>()!.Pings);
        // Children from the template come first and those added by the instance follow.
        Assert.Equal(new[] { "Globe", "Moth" }, porch.Transform.Children.Select(c => c.GameObject.Name));

        var root = porch.GetComponent<Probe>()!;
        Assert.Equal("porch", root.Label);
        // The override replaces the template's reference to its own bulb with one to an object
        // outside the instance.
        Assert.Same(w.Root("Post"), root.Target);
        var globe = w.At("Porch/Globe");
        Assert.False(globe.ActiveSelf);
        Assert.Equal(new Vector3(0, 3, 0), globe.Transform.LocalPosition);
        var bulbs = globe.GetComponents<Probe>();
        // The index in "Probe[1]" is zero-based, so the second Probe changes and "bulb0" keeps its
        // label.
        Assert.Equal(new[] { "bulb0", "second" }, bulbs.Select(p => p.Label));
        Assert.Same(w.At("Porch/Moth").GetComponent<Probe>(), bulbs[1].Peer);
        Assert.Same(globe, w.At("Porch/Moth").GetComponent<Probe>()!.Target);
        // The template is untouched by the overrides.
        var template = Resources.Load<GameObject>("Templates/Lamp")!;
        Assert.Equal("lamp", template.GetComponent<Probe>()!.Label);
        Assert.Equal("Bulb", template.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void Templates_nest_and_a_template_may_be_a_variant_of_another()
    {
        // Street contains two lamps as children and refers into them, while RedLamp has another
        // template as its root and changes one label. Neither RedLamp nor its use in the scene
        // gives a name, and the instance is found as "RedLamp", the last part of its resource
        // path.
        using var folder = new ContentFolder()
            .Resource("Templates/Lamp", Lamp)
            .Resource("Templates/Street", """
                { "template": { "name": "Street", "children": [
                    { "template": "Templates/Lamp", "name": "L1" },
                    { "template": "Templates/Lamp", "name": "L2", "position": [5, 0, 0] } ],
                  "components": [ { "type": "Probe", "Peers": ["ref:Street/L1", "ref:Street/L2/Bulb#Probe[1]"] } ] } }
                """)
            .Resource("Templates/RedLamp", """
                { "template": { "template": "Templates/Lamp", "overrides": [ { "component": "Probe", "Label": "red" } ] } }
                """)
            .Scene("Town", """
                { "objects": [ { "template": "Templates/Street", "name": "Main" }, { "template": "Templates/RedLamp" } ] }
                """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Town");

        var main = w.Root("Main").GetComponent<Probe>()!;
        // The first entry has no "#", so it takes the Probe on L1 itself; the second goes one
        // level deeper and picks Bulb's second Probe.
        Assert.Equal(new[] { w.At("Main/L1").GetComponent<Probe>(), w.At("Main/L2/Bulb").GetComponents<Probe>()[1] }, main.Peers);
        Assert.Same(w.At("Main/L2/Bulb"), w.At("Main/L2").GetComponent<Probe>()!.Target);
        Assert.Equal("red", w.Root("RedLamp").GetComponent<Probe>()!.Label);
        // The reference inherited from Lamp follows the variant's own bulb, although the root is
        // no longer called "Lamp".
        Assert.Same(w.At("RedLamp/Bulb"), w.Root("RedLamp").GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void Fields_and_template_instances_are_all_in_place_before_the_creation_step_wakes_anything()
    {
        // First refers to two objects that come later in the file, one of them a template
        // instance, so its Awake shows whether they were ready by then.
        using var folder = new ContentFolder().Resource("Templates/Lamp", Lamp).Scene("Wake", """
            { "objects": [
              { "name": "First", "components": [ { "type": "Probe", "Target": "ref:Last", "Peer": "ref:Lamp" } ] },
              { "template": "Templates/Lamp" },
              { "name": "Last" },
            ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Wake");

        // The entries run in authored order with parents before children, and "-" marks a
        // reference that was not set. First already sees both Last and Lamp. Last has no Probe and
        // therefore no entry.
        Assert.Equal(new[]
        {
            "First.Awake target=Last peer=Lamp",
            "Lamp.Awake target=Bulb peer=-",
            "Bulb.Awake target=- peer=-",
            "Bulb.Awake target=- peer=-",
        }, w.Runtime.GetState<AwakeLog>().Entries);
    }

    [Fact]
    public void Broken_template_is_reported_once_without_follow_on_errors_from_its_instances()
    {
        // The override path "Bulb" and both of User's references depend on instances that cannot
        // be built. Each could raise an error of its own, burying the one real cause in the
        // template.
        using var folder = new ContentFolder()
            .Resource("Templates/Bad", """{ "template": { "name": "Bad", "components": [ { "type": "Probe", "Mood": "Sad" } ], "children": [ { "name": "Bulb" } ] } }""")
            .Scene("UsesBad", """
                { "objects": [
                  { "template": "Templates/Bad", "name": "B1", "overrides": [ { "path": "Bulb", "active": false } ] },
                  { "template": "Templates/Bad", "name": "B2" },
                  { "name": "User", "components": [ { "type": "Probe", "Target": "ref:B1/Bulb", "Peer": "ref:B2" } ] },
                ] }
                """);
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        // Each instance reports the bad resource at its own place, but the template's error is
        // listed once, right after the first use. The second instance does not repeat it, and User
        // adds nothing.
        Assert.Equal(new[]
        {
            "scenes/UsesBad.json: $.objects[0].template: resource \"Templates/Bad\" has errors",
            "resources/Templates/Bad.json: $.template.components[0].Mood: expected one of Calm, Wary, Hunting (Mood), found \"Sad\"",
            "scenes/UsesBad.json: $.objects[1].template: resource \"Templates/Bad\" has errors",
        }, library.CheckScene("scenes/UsesBad.json").Select(e => e.ToString()));
    }

    /// <summary>
    /// The limit is tested from both sides: a chain of exactly MaxNesting templates is accepted,
    /// while 3000 is refused. That makes 3000 a length that must stay above MaxNesting if the
    /// constant is raised.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(Gloam.Engine.Content.ContentLibrary.MaxNesting, false)]
    public void A_chain_of_templates_past_the_nesting_limit_is_refused_instead_of_overflowing_the_stack(int length, bool refused)
    {
        var folder = new ContentFolder();
        using var _ = folder;
        for (var i = 0; i < length; i++)
        {
            // Every template but the last nests the next one as a child. With length 3, T0 holds
            // T1, T1 holds T2, and T2 gets an empty string and ends the chain.
            var inner = i + 1 < length ? $$""", "children": [ { "template": "Chain/T{{i + 1}}" } ]""" : "";
            folder.Resource($"Chain/T{i}", $$"""{ "template": { "name": "T{{i}}"{{inner}} } }""");
        }
        folder.Scene("Deep", """{ "objects": [ { "template": "Chain/T0", "name": "Top" } ] }""");
        using var w = new TestWorld();
        var library = folder.Install(w.Runtime);

        var errors = library.CheckScene("scenes/Deep.json").Select(e => e.ToString()).ToList();
        if (!refused)
        {
            Assert.Empty(errors);
            return;
        }
        // Counting starts at T0, so T0 to T(MaxNesting - 1) fit and the error is raised where the
        // last of these names T(MaxNesting). The chain is shortened in the middle, which keeps the
        // message readable at this depth.
        Assert.Contains(errors, e => e.StartsWith($"resources/Chain/T{Gloam.Engine.Content.ContentLibrary.MaxNesting - 1}.json: $.template.children[0].template: resource \"Chain/T{Gloam.Engine.Content.ContentLibrary.MaxNesting}\" is nested too deep (Chain/T0 -> ... -> Chain/T{Gloam.Engine.Content.ContentLibrary.MaxNesting - 1} -> Chain/T{Gloam.Engine.Content.ContentLibrary.MaxNesting})", StringComparison.Ordinal));
    }
}
