/*
 * Checks that JSON values reach component fields exactly, whatever their kind: numbers, enums,
 * vectors, rotations, colours, curves, masks, lists and nested objects. One large scene is loaded
 * through ContentFolder and TestWorld, and the fields of its two Probes are compared with the
 * values written in the JSON. A second test covers the order and names of objects.
 */
using System.Numerics;

namespace Gloam.Engine.Tests.Content;

public class ValueKindTests
{
    /// <summary>
    /// The first Probe sets nearly every field once. The second repeats some kinds in their other
    /// spelling, such as a quaternion object, a colour as numbers or a named curve, and leaves out
    /// the rest to show defaults. A new kind of value needs an entry here and an assertion in the
    /// test below.
    /// </summary>
    private const string EveryKind = """
        // Comments and trailing commas are allowed.
        { "objects": [
          { "name": "Subject", "tag": "Player", "layer": "Interactive", "active": true,
            "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
            "components": [
              { "type": "Probe",
                "_count": 7, "_speed": 2.5, "_inheritedSecret": 0.25,
                "Big": 9000000000, "Small": 255, "Precise": 0.1, "Flag": true, "Label": "door",
                "Mood": "Hunting", "Senses": ["Sight", "Smell"], "Maybe": 4,
                "Size": [1, 2], "Offset": [0.5, -1, 4], "Plane": [1, 2, 3, 4],
                "Turn": [0, 90, 0],
                "Tint": "#ff800080",
                "Ease": { "keys": [[0, 0], [0.5, 0.2, 1, 1], [1, 1]] },
                "Mask": ["Default", "Floor"],
                "Numbers": [1, 2, 3], "Names": ["a", "b"],
                "Route": [ { "Position": [1, 0, 0], "Wait": 2 }, { "Position": [0, 0, 5], "Wait": 0.5 } ],
                "Spans": [ { "Min": 1, "Max": 2 } ], "Span": { "Min": -1, "Max": 1 },
                "Steps": [ { "type": "WaitStep", "Duration": 1 }, { "type": "MoveStep", "Duration": 2, "To": [0, 1, 0] } ],
                "Volume": 0.75,
                "Enabled": false,
              },
              { "type": "Probe", "Turn": { "x": 0, "y": 0, "z": 0, "w": 2 }, "Tint": [0.2, 0.4, 0.6], "Ease": "linear", "Mask": "Everything", "Senses": [] },
            ] },
        ] }
        """;

    [Fact]
    public void Scene_with_every_value_kind_arrives_in_the_fields_exactly()
    {
        using var folder = new ContentFolder().Scene("Kinds", EveryKind);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Kinds");

        var go = w.Root("Subject");
        Assert.Equal("Player", go.Tag);
        Assert.Equal(Layers.NameToLayer("Interactive"), go.Layer);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), go.Transform.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        var p = go.GetComponents<Probe>()[0];
        Assert.Equal(7, p.Count);
        Assert.Equal(2.5f, p.Speed);
        Assert.Equal(0.25f, p.InheritedSecret);
        // Nine billion is beyond the int maximum of 2,147,483,647, so reading it through an int
        // would fail or change it.
        Assert.Equal(9_000_000_000L, p.Big);
        Assert.Equal((byte)255, p.Small);
        // This exact comparison fails if the value passes through a float on the way, since 0.1f
        // widened to double is about 0.1000000015.
        Assert.Equal(0.1, p.Precise);
        Assert.True(p.Flag);
        Assert.Equal("door", p.Label);
        Assert.Equal(Mood.Hunting, p.Mood);
        // A list of names is combined into one flags value.
        Assert.Equal(Senses.Sight | Senses.Smell, p.Senses);
        Assert.Equal(4, p.Maybe);
        Assert.Equal(new Vector2(1, 2), p.Size);
        Assert.Equal(new Vector3(0.5f, -1, 4), p.Offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.Plane);
        // A 90 degree turn about Y carries forward onto +X. Testing the effect on a vector, within
        // a tolerance, avoids depending on the quaternion's sign or rounding.
        Assert.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vec.Forward, p.Turn), new Vec3Comparer());
        // The hex digits read as red, green, blue, alpha: ff is 255 and becomes 1, 80 is 128 and
        // becomes 128/255, about 0.502, and 00 becomes 0.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.Tint);
        // A key may have two numbers or four; the short form must equal a Keyframe built from two
        // arguments.
        Assert.Equal(new[] { new Keyframe(0, 0), new Keyframe(0.5f, 0.2f, 1, 1), new Keyframe(1, 1) }, p.Ease!.Keys);
        Assert.Equal(LayerMask.GetMask("Default", "Floor"), p.Mask);
        Assert.Equal(new[] { 1, 2, 3 }, p.Numbers);
        Assert.Equal(new[] { "a", "b" }, p.Names);
        Assert.Equal(2, p.Route.Length);
        Assert.Equal(new Vector3(0, 0, 5), p.Route[1].Position);
        Assert.Equal(0.5f, p.Route[1].Wait);
        Assert.Equal(new Span2 { Min = 1, Max = 2 }, Assert.Single(p.Spans));
        Assert.Equal(new Span2 { Min = -1, Max = 1 }, p.Span);
        // The "type" value chooses the class of each step, so one list can hold different classes.
        Assert.IsType<WaitStep>(p.Steps[0]);
        var move = Assert.IsType<MoveStep>(p.Steps[1]);
        Assert.Equal(2f, move.Duration);
        Assert.Equal(new Vector3(0, 1, 0), move.To);
        Assert.Equal(0.75f, p.Volume);
        Assert.False(p.Enabled);

        var q = go.GetComponents<Probe>()[1];
        // The input (0, 0, 0, 2) has length 2; dividing by it gives w = 1, the identity.
        Assert.Equal(Quaternion.Identity, q.Turn);       // {x,y,z,w} is normalised
        // Three numbers leave out alpha, which then becomes 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), q.Tint);
        Assert.Equal(0.5f, q.Ease!.Evaluate(0.5f), 3);
        Assert.Equal(LayerMask.Everything, q.Mask);
        // An empty list is a valid value and means that no flag is set.
        Assert.Equal(Senses.None, q.Senses);
        // This Probe has no "Enabled" key, so it is on by default, unlike the first.
        Assert.True(q.Enabled);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Treats vectors closer than 0.0001 as equal. The constant hash is needed because equal items
    /// must have equal hashes, and nearly equal vectors would otherwise hash differently.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Names may repeat among roots and among siblings; duplicates are neither merged, renamed nor
    /// sorted.
    /// </summary>
    [Fact]
    public void Objects_keep_their_authored_order_and_names()
    {
        using var folder = new ContentFolder().Scene("Order", """
            { "objects": [
              { "name": "Zed", "children": [ { "name": "b" }, { "name": "a" }, { "name": "b" } ] },
              { "name": "Alpha" },
              { "name": "Zed" },
            ] }
            """);
        using var w = new TestWorld();
        folder.Install(w.Runtime);
        w.LoadScene("Order");

        var roots = w.Runtime.Scenes.ActiveScene.RootObjects;
        Assert.Equal(new[] { "Zed", "Alpha", "Zed" }, roots.Select(r => r.Name));
        // The parent is taken by index because "Zed" names two roots, and only the first has
        // children.
        Assert.Equal(new[] { "b", "a", "b" }, roots[0].Transform.Children.Select(c => c.GameObject.Name));
    }
}
