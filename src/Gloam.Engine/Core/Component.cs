/*
 * Ties a component to the game object that carries it and forwards lookups there, so tag,
 * transform, runtime and component searches are answered by that object. The link is empty until
 * GameObject calls Attach, and most members throw before then.
 */
namespace Gloam.Engine;

/// <summary>A part of a game object. Plain components have no callbacks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : Obj
{
    private GameObject? _gameObject;

    /// <summary>
    /// AddComponent constructs a component before attaching it, so its constructor cannot use this.
    /// </summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform Transform => GameObject.Transform;

    /// <summary>The run this component lives in, through its object's scene.</summary>
    public Runtime Runtime => GameObject.Runtime;

    public override string Name
    {
        // Once attached, a component has no name of its own: setting it renames the whole game
        // object.
        get => _gameObject?.Name ?? base.Name;
        set { if (_gameObject is not null) _gameObject.Name = value; else base.Name = value; }
    }

    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>
    /// Sets only the back reference; GameObject adds the component to its list itself.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;
    internal GameObject? GameObjectOrNull => _gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    /// <summary>
    /// Appends to the list without clearing it first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(into, includeInactive);
}
