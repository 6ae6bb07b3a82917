/*
 * Keeps one message and an expiry time: Show replaces both, and Draw, called for each frame,
 * paints the message until that time passes.
 */
using System.Numerics;
using Gloam.Desktop.Text;
using Gloam.Engine;
using Raylib_cs;

namespace Gloam.Desktop.Drawing;

/// <summary>A short line at the top of the window for a moment (the F12 screenshot's confirmation).</summary>
internal sealed class NoticeLayer : IScreenLayer
{
    private const float Seconds = 2.5f;
    private const float Size = 26f;

    private readonly TextRenderer _text;
    private string _message = "";
    /// <summary>
    /// In seconds on the Raylib.GetTime clock, which Draw compares against.
    /// </summary>
    private double _until;

    public NoticeLayer(TextRenderer text) => _text = text;

    public void Show(string message)
    {
        _message = message;
        _until = Raylib.GetTime() + Seconds;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        if (_message.Length == 0 || Raylib.GetTime() > _until) return;
        var w = _text.Measure(_message, Size);
        var x = (width - w) * 0.5f;
        // The panel spans y 12 to 54 (26 + 16 high), so text at y 20 has 8 pixels above and below.
        Raylib.DrawRectangleRounded(new Rectangle(x - 16, 12, w + 32, Size + 16), 0.4f, 6, new Raylib_cs.Color(0, 0, 0, 170));
        _text.Draw(_message, new Vector2(x, 20), Size, new Raylib_cs.Color(230, 222, 205, 255));
    }
}
