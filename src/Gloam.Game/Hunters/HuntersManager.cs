using Gloam.Engine.Rendering;

namespace Gloam.Game.Hunters;

/// <summary>
/// The hunters of a scene, so one scripted action wakes or calms them all. While it lives it also gives
/// the development overlay each hunter's view cone, sight rays, last seen point, state and path.
/// </summary>
public sealed class HuntersManager : Behaviour, IDebugLineSource
{
    [SerializeField] private Hunter[] _hunters = Array.Empty<Hunter>();
    private readonly List<Vector3> _pathCorners = new();

    public static HuntersManager? Instance => SceneInstance<HuntersManager>.Slot.Instance;

    public IReadOnlyList<Hunter> Hunters => _hunters;

    protected override void Awake()
    {
        SceneInstance<HuntersManager>.Of(Runtime).Set(this);
        _hunters ??= Array.Empty<Hunter>();
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).DebugLineSources.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).DebugLineSources.Remove(this);

    public void ActivateHunters()
    {
        foreach (var hunter in _hunters)
        {
            if (Obj.IsAlive(hunter)) hunter.Activate();
        }
    }

    public void DeactivateHunters()
    {
        foreach (var hunter in _hunters)
        {
            if (Obj.IsAlive(hunter)) hunter.Deactivate();
        }
    }

    public void CollectDebugLines(DebugLineBuffer lines)
    {
        foreach (var hunter in _hunters)
        {
            if (Obj.IsAlive(hunter) && hunter.GameObject.ActiveInHierarchy) HunterDebugLines.Add(hunter, lines, _pathCorners);
        }
    }
}
