namespace Gloam.Engine.Animation;

/// <summary>
/// An animation controller: named bool, float and trigger parameters that motion components read.
/// Parameters are addressed by the hash of their name (<see cref="StringToHash"/>); a parameter exists
/// from the first time it is set, and an unset one reads as false or 0. A trigger stays set until a
/// reader consumes it or it is reset, so a trigger fired while nothing plays is not lost.
/// Setting and reading cost one dictionary lookup and never allocate once the parameter exists.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Bool parameters that start true (content's way to give a figure its first pose).</summary>
    [SerializeField] private string[] _startBools = Array.Empty<string>();

    private readonly Dictionary<int, Parameter> _parameters = new();

    private sealed class Parameter
    {
        public string Name = "";
        public bool Bool;
        public float Float;
        public bool Trigger;
    }

    /// <summary>Bumped on every change of a parameter; lets readers skip work when nothing changed.</summary>
    public int Version { get; private set; }

    /// <summary>Playback rate of the motion that reads this controller.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // One NaN or infinite step would leave the motion's clock NaN for good, and the figure with it.
            if (float.IsFinite(value)) _speed = value;
            else Log.Error($"Animator '{Name}': a speed of {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} was refused; it stays {_speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        }
    }

    private float _speed = 1f;

    protected override void Awake()
    {
        foreach (var name in _startBools) SetBool(name, true);
    }

    /// <summary>A stable 32-bit hash of a parameter name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619;
                h = (h ^ (byte)(ch >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public void SetBool(string name, bool value) { var p = Get(name); p.Bool = Change(p.Bool, value); }
    public void SetBool(int id, bool value) { var p = Get(id); p.Bool = Change(p.Bool, value); }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _parameters.TryGetValue(id, out var p) && p.Bool;

    public void SetFloat(string name, float value) { var p = Get(name); p.Float = Change(p.Float, value); }
    public void SetFloat(int id, float value) { var p = Get(id); p.Float = Change(p.Float, value); }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _parameters.TryGetValue(id, out var p) ? p.Float : 0f;

    public void SetTrigger(string name) { var p = Get(name); p.Trigger = Change(p.Trigger, true); }
    public void SetTrigger(int id) { var p = Get(id); p.Trigger = Change(p.Trigger, true); }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        if (_parameters.TryGetValue(id, out var p)) p.Trigger = Change(p.Trigger, false);
    }

    /// <summary>Whether the trigger is set, without consuming it.</summary>
    public bool IsTriggerSet(int id) => _parameters.TryGetValue(id, out var p) && p.Trigger;
    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    /// <summary>Takes a set trigger: returns true once and clears it.</summary>
    public bool ConsumeTrigger(int id)
    {
        if (!_parameters.TryGetValue(id, out var p) || !p.Trigger) return false;
        p.Trigger = false;
        Version++;
        return true;
    }

    /// <summary>Takes whichever trigger is set; returns false when none is.</summary>
    public bool ConsumeAnyTrigger()
    {
        foreach (var p in _parameters.Values)
        {
            if (!p.Trigger) continue;
            p.Trigger = false;
            Version++;
            return true;
        }
        return false;
    }

    /// <summary>Whether a parameter of this name was ever set.</summary>
    public bool HasParameter(string name) => _parameters.ContainsKey(StringToHash(name));

    /// <summary>The names of every parameter set so far (for tools and logs).</summary>
    public IEnumerable<string> ParameterNames => _parameters.Values.Select(p => p.Name);

    private Parameter Get(string name)
    {
        var id = StringToHash(name);
        var p = Get(id);
        if (p.Name.Length == 0) p.Name = name;
        return p;
    }

    private Parameter Get(int id)
    {
        if (!_parameters.TryGetValue(id, out var p))
        {
            p = new Parameter();
            _parameters[id] = p;
        }
        return p;
    }

    private T Change<T>(T old, T value) where T : IEquatable<T>
    {
        if (!old.Equals(value)) Version++;
        return value;
    }
}
