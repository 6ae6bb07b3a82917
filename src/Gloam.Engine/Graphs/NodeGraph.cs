namespace Gloam.Engine.Graphs;

/// <summary>
/// A graph of nodes and the connections between their ports, authored as content (nodes by concrete
/// type, connections by node id and port name). <see cref="Build"/> makes the ports and links them;
/// it runs once per graph instance, on first use, and costs one pass over nodes and connections.
/// </summary>
[Serializable]
public class NodeGraph
{
    public List<Node> Nodes = new();
    public List<NodeConnection> Connections = new();

    [NonSerialized] private bool _isBuilt;
    [NonSerialized] private List<string>? _problems;

    public bool IsBuilt => _isBuilt;

    /// <summary>What the last build left out (missing nodes or ports, wrong directions, duplicate ids).</summary>
    public IReadOnlyList<string> Problems => (IReadOnlyList<string>?)_problems ?? Array.Empty<string>();

    public Node? FindNode(string id)
    {
        for (int i = 0; i < Nodes.Count; i++)
        {
            if (Nodes[i] is { } n && n.Id == id) return n;
        }
        return null;
    }

    /// <summary>
    /// Makes every node's ports and links the connections (again, when called a second time). A
    /// connection that names a missing node or port, or runs the wrong way, is left out; with
    /// <paramref name="logProblems"/> each problem is logged as an error. Returns the problems.
    /// </summary>
    public IReadOnlyList<string> Build(bool logProblems = true)
    {
        // Content may write a list as null; that is an empty one.
        Nodes ??= new List<Node>();
        Connections ??= new List<NodeConnection>();
        var problems = Resolve(out var links);
        if (logProblems)
        {
            foreach (var p in problems) Log.Error("Node graph: " + p);
        }
        foreach (var (from, to) in links)
        {
            from.Connect(to);
            to.Connect(from);
        }
        _problems = problems;
        _isBuilt = true;
        foreach (var n in Nodes) n?.OnGraphBuilt();
        return problems;
    }

    /// <summary>Builds the graph if it has not been built yet.</summary>
    public void EnsureBuilt()
    {
        if (!_isBuilt) Build();
    }

    private List<string> Resolve(out List<(NodePort from, NodePort to)> links)
    {
        var problems = new List<string>();
        links = new List<(NodePort, NodePort)>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n is null)
            {
                problems.Add($"node {i} is empty.");
                continue;
            }
            if (string.IsNullOrEmpty(n.Id)) problems.Add($"node {i} ({n.GetType().Name}) has no id.");
            else if (!ids.Add(n.Id)) problems.Add($"the id '{n.Id}' is used by more than one node.");
            try
            {
                n.BuildPorts(this);
            }
            catch (InvalidOperationException ex)
            {
                problems.Add(ex.Message);
            }
        }
        foreach (var c in Connections)
        {
            if (c is null) continue;
            var fromNode = FindNode(c.FromNode);
            var toNode = FindNode(c.ToNode);
            if (fromNode is null || toNode is null)
            {
                problems.Add($"connection {c} names a node that does not exist.");
                continue;
            }
            var from = fromNode.GetPort(c.FromPort);
            var to = toNode.GetPort(c.ToPort);
            if (from is null || to is null)
            {
                problems.Add($"connection {c} names a port that does not exist.");
                continue;
            }
            if (from.Direction != PortDirection.Output || to.Direction != PortDirection.Input)
            {
                problems.Add($"connection {c} must run from an output port to an input port.");
                continue;
            }
            links.Add((from, to));
        }
        return problems;
    }
}

/// <summary>
/// Holds a node graph on a game object. Instantiate copies the graph with the object, so every object
/// drives its own graph instance.
/// </summary>
public sealed class NodeGraphHolder : Component
{
    public NodeGraph? Graph;
}
