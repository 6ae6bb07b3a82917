namespace Gloam.Engine.UI;

/// <summary>Clips the graphics below this element to its rectangle, for drawing and for presses.</summary>
public sealed class RectMask : UiBehaviour
{
}
