using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// A picture for images: a texture file (a content path such as "textures/ui/plate.png"), an optional
/// part of it, an optional nine-slice border and its size in pixels. The desktop layer loads the
/// texture; a size of zero means "not known yet" (preserve-aspect then keeps the full rectangle).
/// </summary>
public sealed class Sprite : DataAsset
{
    [SerializeField] private string _texture = "";
    [SerializeField] private Rect _textureRect;
    [SerializeField] private RectOffset _border;
    [SerializeField] private Vector2 _size;

    public Sprite()
    {
        // Content fills the texture in after construction; the host takes the new sprites and loads their textures.
        if (Runtime.HasCurrent) Runtime.Current.Ui.Track(this);
    }

    public Sprite(string texture, Vector2 size = default)
    {
        _texture = texture;
        _size = size;
        Name = texture;
    }

    public string Texture { get => _texture; set => _texture = value ?? ""; }

    /// <summary>The part of the texture in pixels (origin top-left); zero size means the whole texture.</summary>
    public Rect TextureRect { get => _textureRect; set => _textureRect = value; }

    /// <summary>Nine-slice border in texture pixels (drawn at that size in canvas units, for sliced images).</summary>
    public RectOffset Border { get => _border; set => _border = value; }

    public Vector2 Size { get => _size; set => _size = value; }

    /// <summary>Width over height, or 0 when the size is unknown.</summary>
    public float Aspect => _size.X > 0f && _size.Y > 0f ? _size.X / _size.Y : 0f;
}
