namespace Gloam.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per submesh. <see cref="SharedMaterial"/> is the material as content
/// gave it, possibly shared with many renderers; reading <see cref="Material"/> gives this renderer its
/// own copy the first time (later reads return the same copy), so a script can change one object's look
/// without touching the others. Copies die with the renderer.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRegistryItem
{
    private Mesh? _mesh;
    private Material?[] _materials = Array.Empty<Material?>();

    [NonSerialized] private Material?[] _owned = Array.Empty<Material?>();
    [NonSerialized] private RenderWorld? _world;
    [NonSerialized] internal int _registryIndex = -1;
    [NonSerialized] internal RenderBatch?[]? _batches;
    [NonSerialized] internal int[]? _batchIndices;
    [NonSerialized] internal bool _isBatched;

    int IRegistryItem.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            _world?.Rebatch(this);
        }
    }

    /// <summary>The first material slot, without making a copy.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value);
    }

    /// <summary>All material slots, without making copies. Setting replaces the slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _owned = new Material?[_materials.Length];
            _world?.Rebatch(this);
        }
    }

    internal Material?[] SharedMaterialsRaw => _materials;

    /// <summary>
    /// This renderer's own copy of the first material, made on first read. Setting it puts the given
    /// material into the first slot as is.
    /// </summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set => SetSlot(0, value);
    }

    /// <summary>This renderer's own copies of every slot (made where missing).</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnCopy(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Replaces one slot; the other slots stay.</summary>
    public void SetSharedMaterial(int slot, Material? material) => SetSlot(slot, material);

    public Material? GetSharedMaterial(int slot) => slot >= 0 && slot < _materials.Length ? _materials[slot] : null;

    /// <summary>True while this renderer holds a copy it made of slot <paramref name="slot"/>.</summary>
    public bool OwnsMaterial(int slot) => slot >= 0 && slot < _materials.Length && _owned.Length > slot && _owned[slot] is not null && ReferenceEquals(_owned[slot], _materials[slot]);

    private Material? OwnCopy(int slot)
    {
        if (slot >= _materials.Length) return null;
        var current = _materials[slot];
        if (current is null) return null;
        if (OwnsMaterial(slot)) return current;
        var copy = new Material(current) { Name = current.Name + " (Instance)" };
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        _owned[slot] = copy;
        _materials[slot] = copy;
        _world?.Rebatch(this);
        return copy;
    }

    private void SetSlot(int slot, Material? material)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot));
        if (slot >= _materials.Length) Array.Resize(ref _materials, slot + 1);
        if (_owned.Length < _materials.Length) Array.Resize(ref _owned, _materials.Length);
        if (ReferenceEquals(_materials[slot], material)) return;
        _materials[slot] = material;
        _world?.Rebatch(this);
    }

    protected override void OnEnable()
    {
        _world = RenderWorld.Current;
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }

    protected override void OnDestroy()
    {
        foreach (var m in _owned)
        {
            if (m is not null) Destroy(m);
        }
    }
}
