/*
 * Checks how a node graph turns nodes and stored connections into linked ports. Connections name
 * nodes by id and ports by name; Build creates the ports, resolves those names and returns the
 * problems it found, which it also logs unless told not to. The tests therefore look at ports and
 * links only after building. Graphs copied along with an instantiated object start unbuilt, and
 * each copy must have its own.
 */
using Gloam.Engine;
using Gloam.Engine.Graphs;

namespace Gloam.Engine.Tests.Graphs;

public class NodeGraphTests
{
    /// <summary>
    /// Has one field of each marked kind. Target carries no mark, so it gets no port; it serves to
    /// check how a reference to a scene object is copied.
    /// </summary>
    [Serializable]
    private sealed class StepNode : Node
    {
        [Input] public int In;
        [Output] public string Next = "";
        [Output(PerElement = true)] public string[] Choices = Array.Empty<string>();
        public GameObject? Target;
    }

    [Serializable]
    private sealed class ExtraPortNode : Node
    {
        protected override void DefinePorts(PortSink ports)
        {
            ports.Output("Dynamic", typeof(float));
            ports.Input("In", typeof(float));
        }
    }

    private static NodeGraph Graph(params Node[] nodes) => new() { Nodes = nodes.ToList() };

    [Fact]
    public void Marked_fields_become_ports_and_list_fields_get_one_port_per_element()
    {
        using var w = new TestWorld();
        var node = new StepNode { Id = "a", Choices = new[] { "x", "y" } };
        var g = Graph(node);
        Assert.Empty(g.Build());

        // Ports follow the order of the fields, and the two elements of Choices give the names
        // Choices 0 and Choices 1. There is no third element, so Choices 2 is not found below.
        Assert.Equal(new[] { "In", "Next", "Choices 0", "Choices 1" }, node.Ports.Select(p => p.Name));
        Assert.Equal(PortDirection.Input, node.GetPort("In")!.Direction);
        Assert.Equal(typeof(string), node.GetOutputPort("Choices 1")!.ValueType);
        // Next exists but is an output, so asking for an input by that name gives null.
        Assert.Null(node.GetInputPort("Next"));
        Assert.Null(node.GetPort("Choices 2"));
        Assert.Same(g, node.Graph);
    }

    [Fact]
    public void Nodes_add_their_own_ports()
    {
        using var w = new TestWorld();
        var node = new ExtraPortNode { Id = "e" };
        Graph(node).Build();
        Assert.Equal(new[] { "Dynamic", "In" }, node.Ports.Select(p => p.Name));
    }

    [Fact]
    public void Connections_link_ports_both_ways_and_the_first_one_is_the_port_connection()
    {
        using var w = new TestWorld();
        var a = new StepNode { Id = "a", Choices = new[] { "x" } };
        var b = new StepNode { Id = "b" };
        var c = new StepNode { Id = "c" };
        var g = Graph(a, b, c);
        // The connection to c is added before the one to b, so c must be the port's Connection
        // even though b comes first in the node list.
        g.Connections.Add(new NodeConnection("a", "Choices 0", "c", "In"));
        g.Connections.Add(new NodeConnection("a", "Choices 0", "b", "In"));
        g.Connections.Add(new NodeConnection("a", "Next", "b", "In"));
        Assert.Empty(g.Build());

        var choice = a.GetOutputPort("Choices 0")!;
        Assert.True(choice.IsConnected);
        Assert.Same(c, choice.Connection!.Node);
        Assert.Equal(2, choice.Connections.Count);
        Assert.Same(b, a.GetOutputPort("Next")!.Connection!.Node);
        // Two connections from a end here, one from Choices 0 and one from Next, so the same node
        // appears twice.
        Assert.Equal(new[] { "a", "a" }, b.GetInputPort("In")!.Connections.Select(p => p.Node.Id));
        Assert.False(c.GetOutputPort("Next")!.IsConnected);
        Assert.Null(c.GetOutputPort("Next")!.Connection);
    }

    [Theory]
    [InlineData("a", "Next", "zz", "In", "connection a.Next -> zz.In names a node that does not exist.")]
    [InlineData("a", "Nope", "b", "In", "connection a.Nope -> b.In names a port that does not exist.")]
    [InlineData("b", "In", "a", "Next", "connection b.In -> a.Next must run from an output port to an input port.")]
    public void Broken_connections_are_left_out_and_logged(string fromNode, string fromPort, string toNode, string toPort, string problem)
    {
        using var w = new TestWorld();
        var a = new StepNode { Id = "a" };
        var b = new StepNode { Id = "b" };
        var g = Graph(a, b);
        g.Connections.Add(new NodeConnection(fromNode, fromPort, toNode, toPort));
        // A good connection after the broken one shows that Build carries on past a problem.
        g.Connections.Add(new NodeConnection("a", "Next", "b", "In"));

        Assert.Equal(new[] { problem }, g.Build());
        Assert.Equal(new[] { "Node graph: " + problem }, w.Log.Errors);
        Assert.Same(b, a.GetOutputPort("Next")!.Connection!.Node);
        Assert.Equal(new[] { problem }, g.Problems);
    }

    [Fact]
    public void Missing_and_repeated_ids_are_reported()
    {
        using var w = new TestWorld();
        var g = Graph(new StepNode { Id = "a" }, new StepNode { Id = "a" }, new StepNode());
        var problems = g.Build(logProblems: false);
        // A node without an id is named by its index counted from zero, so the third one is node
        // 2.
        Assert.Equal(new[] { "the id 'a' is used by more than one node.", "node 2 (StepNode) has no id." }, problems);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_graph_written_without_its_lists_builds_empty()
    {
        using var w = new TestWorld();
        // Build has to put an empty list in place of the null Nodes, as Assert.Empty would fail on
        // null.
        var g = new NodeGraph { Nodes = null!, Connections = null! };

        Assert.Empty(g.Build());
        Assert.Empty(g.Nodes);
        Assert.Null(g.FindNode("a"));
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void Building_again_does_not_double_the_connections()
    {
        using var w = new TestWorld();
        var a = new StepNode { Id = "a" };
        var b = new StepNode { Id = "b" };
        var g = Graph(a, b);
        g.Connections.Add(new NodeConnection("a", "Next", "b", "In"));
        // A rebuild has to drop the links of the build before it; otherwise the port would end up
        // with more than one.
        g.Build();
        g.EnsureBuilt();
        g.Build();
        Assert.Single(a.GetOutputPort("Next")!.Connections);
    }

    [Fact]
    public void Instantiated_objects_get_their_own_graph_with_references_into_the_copy()
    {
        using var w = new TestWorld();
        var template = w.Runtime.BuildTemplate(() =>
        {
            var root = new GameObject("Door");
            var leaf = new GameObject("Leaf", root.Transform);
            var holder = root.AddComponent<NodeGraphHolder>();
            var a = new StepNode { Id = "a", Target = leaf };
            var b = new StepNode { Id = "b" };
            holder.Graph = new NodeGraph { Nodes = new List<Node> { a, b }, Connections = { new NodeConnection("a", "Next", "b", "In") } };
            return root;
        });

        var copy1 = Obj.Instantiate(template);
        var copy2 = Obj.Instantiate(template);
        var g1 = copy1.GetComponent<NodeGraphHolder>()!.Graph!;
        var g2 = copy2.GetComponent<NodeGraphHolder>()!.Graph!;

        Assert.NotSame(g1, g2);
        Assert.NotSame(g1.Nodes[0], g2.Nodes[0]);
        Assert.False(g1.IsBuilt);
        var a1 = (StepNode)g1.Nodes[0];
        // Target pointed at the template's Leaf, and the copy must point at its own, or a graph in
        // one door would act on another object.
        Assert.Same(copy1.Transform.Find("Leaf")!.GameObject, a1.Target);
        g1.Build();
        Assert.Same(g1.Nodes[1], a1.GetOutputPort("Next")!.Connection!.Node);
        // Building g1 must not touch g2, whose nodes have no ports until it is built itself.
        Assert.Empty(g2.Nodes[0].Ports);
    }
}
