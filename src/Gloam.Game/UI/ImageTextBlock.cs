using Gloam.Engine.UI;

namespace Gloam.Game.UI;

/// <summary>A block with an icon and a line of text, filled in as it is shown.</summary>
public class ImageTextBlock : BlockUI
{
    [SerializeField] protected Image? _image;
    [SerializeField] protected Text? _text;

    public virtual void Show(Sprite? icon, string text)
    {
        if (_image is not null) _image.Sprite = icon;
        if (_text is not null) _text.Value = text;
        Show();
    }
}
