using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.Props;

/// <summary>Scrolls its renderer's main texture sideways at a steady speed.</summary>
public sealed class TextureScroller : Behaviour
{
    [SerializeField] private float scrollSpeed = 0.5f;

    private Material? _material;
    private Vector2 _offset;

    protected override void Start()
    {
        // Its own copy: renderers that share a material each scroll at their own speed.
        _material = GetComponent<MeshRenderer>()?.Material;
        if (_material is not null) _offset = _material.MainTextureOffset;
    }

    protected override void Update()
    {
        var m = _material;
        if (m is null) return;
        _offset.X += Time.DeltaTime * scrollSpeed;
        m.MainTextureOffset = _offset;
    }
}

/// <summary>While visible, its own copy of the material scrolls with time on both axes; the copy goes when hidden.</summary>
public sealed class ScrollTexture : Behaviour
{
    public float ScrollX = 0.5f;
    public float ScrollY = 0.5f;

    private MeshRenderer? _renderer;
    private Material? _shared;
    private Material? _copy;

    protected override void OnEnable()
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.SharedMaterial is null) return;
        _shared = _renderer.SharedMaterial;
        _copy = new Material(_shared);
        _renderer.SharedMaterial = _copy;
    }

    protected override void Update()
    {
        if (_copy is null) return;
        var t = Time.TimeSinceStart;
        _copy.MainTextureOffset = new Vector2(t * ScrollX, t * ScrollY);
    }

    protected override void OnDisable()
    {
        if (_renderer is not null && _copy is not null && Obj.IsAlive(_renderer)) _renderer.SharedMaterial = _shared;
        _copy = null;
    }
}

/// <summary>Moves its own copy of the material's texture offset along a direction at a steady speed.</summary>
public sealed class MoveMaterialOffset : Behaviour
{
    [SerializeField] private MeshRenderer? _rend;
    [SerializeField] private Vector2 _offset = new(1, 0);
    [SerializeField] private float _speed = 0.1f;

    private Material? _material;

    protected override void Start()
    {
        _rend ??= GetComponent<MeshRenderer>();
        _material = _rend?.Material;
    }

    protected override void Update()
    {
        if (_material is null) return;
        _material.MainTextureOffset += _offset * (_speed * Time.DeltaTime);
    }
}

/// <summary>Shows the next picture on its interface image every period: a random one, or the next in order.</summary>
public sealed class ImageLoopAnimation : Behaviour
{
    [SerializeField] private float _animPeriodSec = 0.5f;
    [SerializeField] private Sprite[] _sprites = Array.Empty<Sprite>();
    [SerializeField] private bool _isRandom = true;

    private Image? _image;
    private LoopStep _loop;

    public int Index => _loop.Index;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_loop.Advance(Time.DeltaTime, _animPeriodSec, _sprites.Length, _isRandom) && _image is not null) _image.Sprite = _sprites[_loop.Index];
    }
}

/// <summary>The same loop on a world-space sprite: its texture changes every period.</summary>
public sealed class SpriteLoopAnimation : Behaviour
{
    [SerializeField] private float _animPeriodSec = 0.5f;
    [SerializeField] private string[] _sprites = Array.Empty<string>();
    [SerializeField] private bool _isRandom = true;

    private SpriteRenderer? _renderer;
    private LoopStep _loop;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_loop.Advance(Time.DeltaTime, _animPeriodSec, _sprites.Length, _isRandom) && _renderer is not null) _renderer.Texture = _sprites[_loop.Index];
    }
}

/// <summary>The picture loops' clock: after each whole period it moves to a random picture or the next in order.</summary>
internal struct LoopStep
{
    private float _timer;

    public int Index { get; private set; }

    /// <summary>True when the period ran out this frame and <see cref="Index"/> moved on.</summary>
    public bool Advance(float dt, float period, int count, bool random)
    {
        if (count == 0 || period <= 0f) return false;
        _timer += dt;
        if (_timer < period) return false;
        _timer -= period;
        Index = random ? Rand.Range(0, count) : (Index + 1) % count;
        return true;
    }
}
