using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A textured rectangle in the world, centred on the object: flat in the object's XY plane facing -Z,
/// or turned to face the camera when <see cref="Billboard"/> is set. Unlit (it draws its own colours),
/// blended by alpha after solid objects, fogged like everything else.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IRegistryItem
{
    private string? _texture;
    private Color _color = Color.White;
    private Vector2 _size = Vector2.One;
    private bool _billboard;
    private bool _flipX;

    [NonSerialized] private RenderWorld? _world;
    [NonSerialized] internal int _registryIndex = -1;

    int IRegistryItem.RegistryIndex { get => _registryIndex; set => _registryIndex = value; }

    /// <summary>Content path of the image ("textures/eye.png"); null draws a plain rectangle of <see cref="Color"/>.</summary>
    public string? Texture { get => _texture; set => _texture = string.IsNullOrEmpty(value) ? null : value; }

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Width and height in metres (before the object's scale).</summary>
    public Vector2 Size { get => _size; set => _size = value; }

    public bool Billboard { get => _billboard; set => _billboard = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }

    /// <summary>Opaque slot owned by the drawing backend (its loaded texture).</summary>
    [NonSerialized] public object? BackendData;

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
}
