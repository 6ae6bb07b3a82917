namespace Gloam.Engine;

/// <summary>
/// The slot behind a per-scene manager's static <c>Instance</c>: the newest one to wake in this run. It
/// lives in the runtime, so every test starts empty, and reads as null once that manager is destroyed
/// (with its scene or on its own).
/// </summary>
public sealed class SceneInstance<T> where T : Behaviour
{
    private T? _instance;

    public static SceneInstance<T> Of(Runtime runtime) => runtime.Holder<SceneInstance<T>>();

    public static SceneInstance<T> Slot => Of(Runtime.Current);

    /// <summary>The current scene's manager, or null when it is gone.</summary>
    public T? Instance => Obj.IsAlive(_instance) ? _instance : null;

    /// <summary>Makes <paramref name="manager"/> the instance; called from its Awake.</summary>
    public void Set(T manager) => _instance = manager;
}

/// <summary>
/// The slot behind a run-long manager's static <c>Instance</c>: lives in the runtime, so every test starts
/// empty. <see cref="Claim"/> keeps the first live manager across loads and destroys later copies.
/// </summary>
public sealed class RunLongInstance<T> where T : Behaviour
{
    private T? _instance;

    public static RunLongInstance<T> Of(Runtime runtime) => runtime.Holder<RunLongInstance<T>>();

    public static RunLongInstance<T> Slot => Of(Runtime.Current);

    /// <summary>The live manager, or null once it is destroyed.</summary>
    public T? Instance => Obj.IsAlive(_instance) ? _instance : null;

    /// <summary>
    /// Makes <paramref name="candidate"/> the instance and keeps its object across loads; when another live
    /// one exists, destroys the candidate's object instead and returns false.
    /// </summary>
    public bool Claim(T candidate)
    {
        var current = Instance;
        if (current is not null && current != candidate)
        {
            Obj.Destroy(candidate.GameObject);
            return false;
        }
        _instance = candidate;
        Obj.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }
}
