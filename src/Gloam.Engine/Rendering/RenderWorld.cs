namespace Gloam.Engine.Rendering;

/// <summary>
/// What the renderer draws, kept current by the components themselves: renderers, lights, cameras and
/// sprites add themselves in OnEnable and leave in OnDisable, so drawing walks these lists and never
/// searches the scene. Mesh renderers are also grouped into batches of one mesh and one material,
/// regrouped only when a renderer's mesh or material changes. One per runtime.
/// </summary>
public sealed class RenderWorld
{
    private readonly Dictionary<(Mesh, Material, int), RenderBatch> _batchIndex = new();

    public static RenderWorld Current => Runtime.Current.Rendering;

    public static RenderWorld Of(Runtime runtime) => runtime.Rendering;

    internal readonly RegistryList<MeshRenderer> Renderers = new();
    internal readonly RegistryList<Light> Lights = new();
    internal readonly RegistryList<Camera> Cameras = new();
    internal readonly RegistryList<SpriteRenderer> Sprites = new();
    internal readonly List<RenderBatch> Batches = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => Renderers.Items;
    public IReadOnlyList<Light> ActiveLights => Lights.Items;
    public IReadOnlyList<Camera> ActiveCameras => Cameras.Items;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => Sprites.Items;

    /// <summary>Groups of renderers that share a mesh and a material (the unit of instanced drawing).</summary>
    public IReadOnlyList<RenderBatch> MeshBatches => Batches;

    /// <summary>The render settings of this runtime (ambient light, fog, reflections).</summary>
    public RenderSettingsState Settings { get; } = new();

    /// <summary>Sources of development-overlay lines (physics shapes, navigation data...).</summary>
    public List<IDebugLineSource> DebugLineSources { get; } = new();

    /// <summary>The overlay's lines of the present frame (filled by the renderer while the overlay shows).</summary>
    public DebugLineBuffer DebugLines { get; } = new();

    internal void Add(MeshRenderer r)
    {
        Renderers.Add(r);
        Rebatch(r);
    }

    internal void Remove(MeshRenderer r)
    {
        Renderers.Remove(r);
        Unbatch(r);
    }

    /// <summary>Moves a registered renderer into the batches of its present mesh and materials.</summary>
    internal void Rebatch(MeshRenderer r)
    {
        Unbatch(r);
        if (((IRegistryItem)r).RegistryIndex < 0) return;
        var mesh = r.Mesh;
        if (mesh is null) return;
        var mats = r.SharedMaterialsRaw;
        int slots = Math.Min(mats.Length, mesh.SubMeshCount);
        if (slots == 0) return;
        // The slot arrays stay with the renderer, so switching an object off and on again allocates nothing.
        if (r._batches is null || r._batches.Length != slots)
        {
            r._batches = new RenderBatch?[slots];
            r._batchIndices = new int[slots];
        }
        r._isBatched = true;
        for (int i = 0; i < slots; i++)
        {
            var mat = mats[i];
            var last = r._batches[i];
            r._batches[i] = null;
            if (mat is null) continue;
            if (!_batchIndex.TryGetValue((mesh, mat, i), out var batch))
            {
                // A batch this renderer emptied when it went off is taken back: a pooled object switched on again allocates nothing.
                if (last is not null && last.ListIndex < 0 && last.Count == 0 && ReferenceEquals(last.Mesh, mesh) && ReferenceEquals(last.Material, mat))
                {
                    batch = last;
                    batch.ListIndex = Batches.Count;
                }
                else batch = new RenderBatch(mesh, mat, i, Batches.Count);
                _batchIndex[(mesh, mat, i)] = batch;
                Batches.Add(batch);
            }
            r._batches[i] = batch;
            r._batchIndices![i] = batch.AddMember(r, i);
        }
    }

    private void Unbatch(MeshRenderer r)
    {
        if (!r._isBatched || r._batches is null) return;
        r._isBatched = false;
        for (int i = 0; i < r._batches.Length; i++)
        {
            var b = r._batches[i];
            if (b is null) continue;
            // The slot keeps the batch it left, for Rebatch to take back if nothing else holds it by then.
            b.RemoveMember(r._batchIndices![i]);
            if (b.Count == 0) DropBatch(b);
        }
    }

    private void DropBatch(RenderBatch b)
    {
        _batchIndex.Remove((b.Mesh, b.Material, b.Submesh));
        int last = Batches.Count - 1;
        var moved = Batches[last];
        Batches[b.ListIndex] = moved;
        moved.ListIndex = b.ListIndex;
        Batches.RemoveAt(last);
        b.ListIndex = -1;
    }

    internal void Add(Light l) => Lights.Add(l);
    internal void Remove(Light l) => Lights.Remove(l);
    internal void Add(Camera c) => Cameras.Add(c);
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(SpriteRenderer s) => Sprites.Add(s);
    internal void Remove(SpriteRenderer s) => Sprites.Remove(s);
}

/// <summary>The renderers that draw one submesh of one mesh with one material.</summary>
public sealed class RenderBatch
{
    private readonly List<(MeshRenderer Renderer, int Slot)> _members = new();

    internal RenderBatch(Mesh mesh, Material material, int submesh, int listIndex)
    {
        Mesh = mesh;
        Material = material;
        Submesh = submesh;
        ListIndex = listIndex;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }

    /// <summary>The submesh every member draws (= the material slot).</summary>
    public int Submesh { get; }

    internal int ListIndex { get; set; }

    public int Count => _members.Count;

    /// <summary>Member <paramref name="i"/>.</summary>
    public MeshRenderer this[int i] => _members[i].Renderer;

    internal int AddMember(MeshRenderer r, int slot)
    {
        _members.Add((r, slot));
        return _members.Count - 1;
    }

    internal void RemoveMember(int index)
    {
        int last = _members.Count - 1;
        if (index != last)
        {
            var moved = _members[last];
            _members[index] = moved;
            moved.Renderer._batchIndices![moved.Slot] = index;
        }
        _members.RemoveAt(last);
    }
}

/// <summary>Something that sits in a <see cref="RegistryList{T}"/> and remembers where.</summary>
internal interface IRegistryItem
{
    int RegistryIndex { get; set; }
}

/// <summary>A list with O(1) removal: each item remembers its index, the last item fills the gap.</summary>
internal sealed class RegistryList<T> where T : class, IRegistryItem
{
    private readonly List<T> _items = new();

    public IReadOnlyList<T> Items => _items;
    public int Count => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int index = item.RegistryIndex;
        if (index < 0) return;
        int last = _items.Count - 1;
        var moved = _items[last];
        _items[index] = moved;
        moved.RegistryIndex = index;
        _items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}
