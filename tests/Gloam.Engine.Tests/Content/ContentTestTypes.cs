using System.Numerics;
using Gloam.Engine.Content;

namespace Gloam.Engine.Tests.Content;

// Component, record and asset types that the content tests name in their files.

public enum Mood { Calm, Wary, Hunting }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

public interface IPing
{
    int Pings { get; }
}

[Serializable]
public class Waypoint
{
    public Vector3 Position;
    public float Wait;
    public Probe? Marker;
}

[Serializable]
public struct Span2
{
    public float Min;
    public float Max;
}

[Serializable]
public abstract class Step
{
    public float Duration;
}

[Serializable]
public sealed class WaitStep : Step
{
}

[Serializable]
public sealed class MoveStep : Step
{
    public Vector3 To;
    public Probe? Mover;
}

/// <summary>Not [Serializable]: content must refuse it.</summary>
public sealed class LooseRecord
{
    public int Value;
}

public sealed class ItemData : DataAsset
{
    [SerializeField] private string _uniqueName = "";
    public ItemData? Next;
    public GameObject? Prefab;
    public Mood Mood;

    public string UniqueName => _uniqueName;
}

/// <summary>Keeps what the creation step saw, in the runtime so each test starts clean.</summary>
public sealed class AwakeLog
{
    public readonly List<string> Entries = new();
}

public abstract class ProbeBase : Behaviour
{
    private float _inheritedSecret;

    public float InheritedSecret => _inheritedSecret;
}

/// <summary>A component with a field of every value kind content can set.</summary>
public class Probe : ProbeBase
{
    private int _count;
    private float _speed;

    public long Big;
    public byte Small;
    public double Precise;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Senses Senses;
    public int? Maybe;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Plane;
    public Quaternion Turn;
    public Color Tint;
    public AnimationCurve? Ease;
    public LayerMask Mask;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public Waypoint[] Route = Array.Empty<Waypoint>();
    public List<Span2> Spans = new();
    public Span2 Span;
    public Step[] Steps = Array.Empty<Step>();
    public LooseRecord? Loose;

    public GameObject? Target;
    public Transform? TargetTransform;
    public Probe? Peer;
    public IPing? Ping;
    public List<Probe> Peers = new();
    public ItemData? Item;
    public TextAsset? Text;
    public GameObject? Prefab;
    public Probe? PrefabProbe;

    public float Volume { get; set; }

    public int Count => _count;
    public float Speed => _speed;

    protected override void Awake()
    {
        var log = Runtime.Current.GetState<AwakeLog>().Entries;
        log.Add($"{Name}.Awake target={(Target is null ? "-" : Target.Name)} peer={(Peer is null ? "-" : Peer.Name)}");
    }
}

public sealed class Pinger : Behaviour, IPing
{
    public int Pings { get; set; }
}

/// <summary>Takes "glow" and "glowColor" on an object entry: adds a Pinger and reads the values.</summary>
[ObjectKeyHandler]
public sealed class GlowKeys : IObjectKeyHandler
{
    public IReadOnlyList<string> Keys { get; } = new[] { "glow", "glowColor" };

    public void Apply(ObjectKeyContext context)
    {
        // Called once per object however many of the keys it has: a second call would add a second Pinger.
        var pinger = context.Object.AddComponent<Pinger>();
        if (context.TryRead<int>("glow", out var pings)) pinger.Pings = pings;
        if (context.TryRead<Color>("glowColor", out var c) && c.A < 1f) context.Error("glowColor", "a glow must be opaque");
    }
}
