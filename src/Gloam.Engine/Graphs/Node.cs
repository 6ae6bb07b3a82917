using System.Collections;
using System.Reflection;

namespace Gloam.Engine.Graphs;

/// <summary>
/// Base of graph nodes: plain [Serializable] records (content names the concrete type) with an
/// <see cref="Id"/> that connections refer to. Ports come from fields marked [Input]/[Output]; a node
/// adds others by overriding <see cref="DefinePorts"/>. Ports exist after the graph is built.
/// </summary>
[Serializable]
public abstract class Node
{
    private static readonly Dictionary<Type, (FieldInfo field, bool input, bool perElement)[]> PortFields = new();

    /// <summary>Unique within its graph; connections name nodes by it.</summary>
    public string Id = "";

    [NonSerialized] private NodeGraph? _graph;
    [NonSerialized] private List<NodePort>? _ports;

    public NodeGraph? Graph => _graph;

    /// <summary>Every port, inputs and outputs, in field order; empty before the graph is built.</summary>
    public IReadOnlyList<NodePort> Ports => (IReadOnlyList<NodePort>?)_ports ?? Array.Empty<NodePort>();

    public NodePort? GetPort(string name)
    {
        if (_ports is null) return null;
        for (int i = 0; i < _ports.Count; i++)
        {
            if (_ports[i].Name == name) return _ports[i];
        }
        return null;
    }

    public NodePort? GetInputPort(string name) => GetPort(name) is { Direction: PortDirection.Input } p ? p : null;
    public NodePort? GetOutputPort(string name) => GetPort(name) is { Direction: PortDirection.Output } p ? p : null;

    /// <summary>The value a port carries for dataflow graphs; null when the node gives none.</summary>
    public virtual object? GetValue(NodePort port) => null;

    /// <summary>Called once the graph has built every node's ports and connections.</summary>
    protected internal virtual void OnGraphBuilt()
    {
    }

    /// <summary>Declares ports beyond the marked fields. The base adds nothing.</summary>
    protected virtual void DefinePorts(PortSink ports)
    {
    }

    internal void BuildPorts(NodeGraph graph)
    {
        _graph = graph;
        _ports = new List<NodePort>();
        var sink = new PortSink(this, _ports);
        foreach (var (field, input, perElement) in FieldsOf(GetType()))
        {
            if (input)
            {
                sink.Input(field.Name, field.FieldType);
                continue;
            }
            if (!perElement)
            {
                sink.Output(field.Name, field.FieldType);
                continue;
            }
            var count = field.GetValue(this) is ICollection c ? c.Count : 0;
            var elementType = ElementType(field.FieldType);
            for (int i = 0; i < count; i++) sink.Output(ListPortName(field.Name, i), elementType);
        }
        DefinePorts(sink);
    }

    /// <summary>The name of the port of element <paramref name="index"/> of a per-element list field.</summary>
    public static string ListPortName(string fieldName, int index) => fieldName + " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Type ElementType(Type t) =>
        t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);

    private static (FieldInfo field, bool input, bool perElement)[] FieldsOf(Type type)
    {
        lock (PortFields)
        {
            if (PortFields.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(Node); t = t.BaseType) chain.Insert(0, t);
            var list = new List<(FieldInfo, bool, bool)>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(x => x.MetadataToken))
                {
                    if (f.IsDefined(typeof(InputAttribute))) list.Add((f, true, false));
                    else if (f.GetCustomAttribute<OutputAttribute>() is { } o) list.Add((f, false, o.PerElement));
                }
            }
            cached = list.ToArray();
            PortFields[type] = cached;
            return cached;
        }
    }

    public override string ToString() => $"{Id} ({GetType().Name})";
}

/// <summary>What <see cref="Node.DefinePorts"/> adds ports through.</summary>
public readonly struct PortSink
{
    private readonly Node _node;
    private readonly List<NodePort> _ports;

    internal PortSink(Node node, List<NodePort> ports)
    {
        _node = node;
        _ports = ports;
    }

    public NodePort Input(string name, Type valueType) => Add(name, PortDirection.Input, valueType);
    public NodePort Output(string name, Type valueType) => Add(name, PortDirection.Output, valueType);

    private NodePort Add(string name, PortDirection direction, Type valueType)
    {
        foreach (var p in _ports)
        {
            if (p.Name == name) throw new InvalidOperationException($"Node '{_node.Id}' declares the port '{name}' twice.");
        }
        var port = new NodePort(_node, name, direction, valueType);
        _ports.Add(port);
        return port;
    }
}
