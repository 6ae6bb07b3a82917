using Gloam.Game.App;
using Gloam.Game.Events;
using Gloam.Game.UI;

namespace Gloam.Game.Services;

/// <summary>
/// The slot behind a run-long manager's static <c>Instance</c>: lives in the runtime, so every test starts
/// empty. <see cref="Claim"/> keeps the first live manager across loads and destroys later copies.
/// </summary>
internal sealed class RunLongInstance<T> where T : Behaviour
{
    private T? _instance;

    public static RunLongInstance<T> Slot => Runtime.Current.GetState<RunLongInstance<T>>();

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
