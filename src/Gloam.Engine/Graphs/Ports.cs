namespace Gloam.Engine.Graphs;

public enum PortDirection
{
    Input,
    Output,
}

/// <summary>
/// Marks a node field as an input port named after the field. The field's type is the port's value type.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InputAttribute : Attribute
{
}

/// <summary>
/// Marks a node field as an output port. On an array or list with <see cref="PerElement"/>, each
/// element gets its own port named "{field} {index}" ("_actions 0", "_actions 1", ...).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutputAttribute : Attribute
{
    public bool PerElement { get; init; }
}

/// <summary>
/// A named port of one node. Connections are resolved when the graph is built; an output port's
/// <see cref="Connection"/> is the first port it is connected to.
/// </summary>
public sealed class NodePort
{
    private readonly List<NodePort> _connections = new();

    internal NodePort(Node node, string name, PortDirection direction, Type valueType)
    {
        Node = node;
        Name = name;
        Direction = direction;
        ValueType = valueType;
    }

    public Node Node { get; }
    public string Name { get; }
    public PortDirection Direction { get; }
    public Type ValueType { get; }

    public IReadOnlyList<NodePort> Connections => _connections;
    public bool IsConnected => _connections.Count > 0;

    /// <summary>The first connected port, or null.</summary>
    public NodePort? Connection => _connections.Count > 0 ? _connections[0] : null;

    internal void Connect(NodePort other) => _connections.Add(other);
    internal void ClearConnections() => _connections.Clear();

    public override string ToString() => $"{Node.Id}.{Name}";
}

/// <summary>A directed link from an output port of one node to an input port of another, by node id and port name.</summary>
[Serializable]
public sealed class NodeConnection
{
    public string FromNode = "";
    public string FromPort = "";
    public string ToNode = "";
    public string ToPort = "";

    public NodeConnection()
    {
    }

    public NodeConnection(string fromNode, string fromPort, string toNode, string toPort)
    {
        FromNode = fromNode;
        FromPort = fromPort;
        ToNode = toNode;
        ToPort = toPort;
    }

    public override string ToString() => $"{FromNode}.{FromPort} -> {ToNode}.{ToPort}";
}
