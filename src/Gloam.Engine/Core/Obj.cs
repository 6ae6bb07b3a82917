namespace Gloam.Engine;

/// <summary>
/// Base of everything the engine owns: game objects, components and data assets.
/// A destroyed object stays a valid C# reference but is "absent": test it with <see cref="IsAlive"/>.
/// </summary>
public abstract class Obj
{
    private string _name = "";
    internal bool _destroyed;
    internal bool _destroyQueued; // in the runtime's end-of-frame queue; a list search per call made mass destruction quadratic

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True when <paramref name="obj"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive(Obj? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(Obj? obj) => Runtime.Current.Destroy(obj);

    /// <summary>Destroys at once, calling OnDisable/OnDestroy now. Meant for tools and tests.</summary>
    public static void DestroyImmediate(Obj? obj) => Runtime.Current.DestroyImmediate(obj);

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Obj obj) => Runtime.Current.Scenes.KeepAcrossLoads(obj);

    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Runtime.Current.Instantiate(template, parent);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Runtime.Current.Instantiate(template, parent, position, rotation);
        return copy;
    }

    /// <summary>Copies the game object that carries <paramref name="component"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T component, Transform? parent = null) where T : Component
    {
        var copy = Runtime.Current.Instantiate(component.GameObject, parent);
        var index = component.GameObject.IndexOfComponent(component);
        return (T)copy.ComponentAt(index);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// A data asset: plain content (item data, scene descriptions, dialogues...) shared by reference,
/// never copied by Instantiate.
/// </summary>
public abstract class DataAsset : Obj
{
}

/// <summary>Marks a non-public field as saved by <see cref="Storage.JsonRecord"/> and set by content.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
