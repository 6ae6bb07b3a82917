namespace Gloam.Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and components.
/// Objects made while a scene or template is being built get their callbacks only in the creation step.
/// </summary>
public sealed class GameObject : Obj
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;          // set on roots only; children take their root's
    internal bool _constructing;     // built but not yet through the creation step
    internal bool _pendingDestroy;
    internal bool _destroying;       // its destruction has begun (callbacks are running)
    internal readonly Runtime _runtime; // an object never changes runs; kept so hot paths need not walk to the root

    public Transform Transform { get; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }

    public GameObject(string name = "GameObject") : this(name, null)
    {
    }

    public GameObject(string name, Transform? parent)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        var rt = _runtime = Runtime.Current;
        rt.AdoptNewObject(this);
        if (parent?.AttachChildRaw(Transform) is { } placed)
        {
            _scene?.RemoveRoot(this);
            _scene = null;
            _constructing = placed.GameObject._constructing;
            _activeInHierarchy = _activeSelf && placed.GameObject._activeInHierarchy;
        }
    }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.GameObject._scene;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    /// <summary>A template sits in the resources and never receives callbacks.</summary>
    public bool IsTemplate => Scene?.IsTemplateScene ?? false;

    /// <summary>The run this object lives in: its scene's (<see cref="Scene.Runtime"/>), also after it is destroyed.</summary>
    public Runtime Runtime => _runtime;

    /// <summary>Through the creation step and not destroyed: callbacks apply.</summary>
    internal bool IsLive => !_constructing && !_destroyed && !IsTemplate;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => _components;
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int index) => _components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return AddComponent(c);
    }

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A game object has exactly one transform.");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b)
        {
            b._kinds = Runtime.KindsOf(b.GetType());
            if (IsLive && _activeInHierarchy) _runtime.ActivateBehaviour(b);
        }
        return c;
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i]._destroyed) into.Add(t);
        }
    }

    /// <summary>First match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform._children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the matches on this object and its descendants to <paramref name="into"/>, for callers that reuse one list.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class =>
        CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform._children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy;
        if (!IsLive)
        {
            SetHierarchyActiveRaw(parentActive && value);
            return;
        }
        if (!_runtime.EnterActivation(this)) { _activeSelf = !value; return; }
        try { _runtime.ApplyHierarchyActive(this, parentActive && value); }
        finally { _runtime.LeaveActivation(); }
    }

    internal void SetHierarchyActiveRaw(bool state)
    {
        _activeInHierarchy = state;
        foreach (var child in Transform._children)
            child.GameObject.SetHierarchyActiveRaw(state && child.GameObject._activeSelf);
    }

    internal void OnParentChanged(Scene? oldScene, bool wasRoot)
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            _scene = oldScene;
            oldScene?.AddRoot(this);
        }
        else if (wasRoot)
        {
            oldScene?.RemoveRoot(this);
            _scene = null;
        }
        var newState = _activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
        if (!IsLive) SetHierarchyActiveRaw(newState);
        else _runtime.ApplyHierarchyActive(this, newState);
    }

    /// <summary>Finds an active object by name, or by "Root/Child" path, in the loaded scenes.</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Scenes.FindObject(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);
}
