using System.Reflection;

namespace Gloam.Engine.UI;

/// <summary>
/// A call bound in content: a public method of a target component (or game object) by name.
/// A method without parameters is called as is; a method with one parameter gets the event's value
/// (a slider's number, a toggle's state) or, for a click, the fixed argument of the call
/// (<c>_boolArgument</c>, <c>_floatArgument</c>, <c>_intArgument</c> or <c>_stringArgument</c>, by the
/// parameter's type). A game object target offers its own methods (SetActive) and then those of its
/// components, in order. The method is looked up once, on the first call. A missing target or method
/// is logged and skipped; nothing is thrown to the control.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    [SerializeField] private Obj? _target;
    [SerializeField] private string _method = "";
    [SerializeField] private bool _boolArgument;
    [SerializeField] private float _floatArgument;
    [SerializeField] private int _intArgument;
    [SerializeField] private string _stringArgument = "";

    [NonSerialized] private MethodInfo? _resolved;
    [NonSerialized] private object? _receiver;
    [NonSerialized] private bool _failed;

    public PersistentCall()
    {
    }

    public PersistentCall(Obj target, string method)
    {
        _target = target;
        _method = method;
    }

    public Obj? Target { get => _target; set { _target = value; _resolved = null; _failed = false; } }
    public string Method { get => _method; set { _method = value ?? ""; _resolved = null; _failed = false; } }

    /// <summary>The object the method runs on once resolved: the target, or the component of a game object target that has it.</summary>
    public object? Receiver => _resolved is null ? null : _receiver;
    public bool BoolArgument { get => _boolArgument; set => _boolArgument = value; }
    public float FloatArgument { get => _floatArgument; set => _floatArgument = value; }
    public int IntArgument { get => _intArgument; set => _intArgument = value; }
    public string StringArgument { get => _stringArgument; set => _stringArgument = value ?? ""; }

    internal void Invoke(Component sender) => Call(sender, hasValue: false, null);

    internal void Invoke<T>(Component sender, T value) => Call(sender, hasValue: true, value);

    private void Call(Component sender, bool hasValue, object? value)
    {
        if (_failed) return;
        if (!Obj.IsAlive(_target))
        {
            _failed = true;
            Log.Error($"'{sender.Name}' has a bound call to '{_method}' without a target.");
            return;
        }
        if (_resolved is null || (_receiver is Obj o && !Obj.IsAlive(o)))
        {
            _resolved = null;
            var valueType = hasValue ? value?.GetType() : null;
            _receiver = _target;
            _resolved = Resolve(_target!.GetType(), _method, valueType);
            if (_resolved is null && _target is GameObject go)
            {
                var comps = go.Components;
                for (int i = 0; i < comps.Count && _resolved is null; i++)
                {
                    if (!Obj.IsAlive(comps[i])) continue;
                    _resolved = Resolve(comps[i].GetType(), _method, valueType);
                    _receiver = comps[i];
                }
            }
        }
        if (_resolved is null)
        {
            _failed = true;
            Log.Error($"'{sender.Name}' calls '{_method}', which '{_target!.Name}' ({_target.GetType().Name}) does not have.");
            return;
        }
        var ps = _resolved.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            var t = ps[0].ParameterType;
            if (hasValue && value is not null && t.IsInstanceOfType(value)) args = new[] { value };
            else if (t == typeof(bool)) args = new object?[] { _boolArgument };
            else if (t == typeof(float)) args = new object?[] { _floatArgument };
            else if (t == typeof(int)) args = new object?[] { _intArgument };
            else if (t == typeof(string)) args = new object?[] { _stringArgument };
        }
        try { _resolved.Invoke(_receiver, args); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
    }

    private static MethodInfo? Resolve(Type type, string name, Type? valueType)
    {
        MethodInfo? withValue = null, withFixed = null, plain = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) plain ??= m;
            else if (ps.Length == 1)
            {
                var t = ps[0].ParameterType;
                if (valueType is not null && t.IsAssignableFrom(valueType)) withValue ??= m;
                else if (t == typeof(bool) || t == typeof(float) || t == typeof(int) || t == typeof(string)) withFixed ??= m;
            }
        }
        return withValue ?? plain ?? withFixed;
    }
}
