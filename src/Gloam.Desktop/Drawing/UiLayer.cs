using System.Numerics;
using Gloam.Desktop.Text;
using Gloam.Engine;
using Gloam.Engine.UI;
using Raylib_cs;
using Image = Gloam.Engine.UI.Image;
using Rect = Gloam.Engine.UI.Rect;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// Draws the interface model over the world: every canvas back to front, each graphic in its draw
/// order, with its clip as a scissor. Plates are rounded rectangles with a border, sprites come from
/// the texture cache, texts go through the shaped-font renderer line by line.
/// </summary>
internal sealed class UiLayer : IScreenLayer
{
    private const int CornerSegments = 6;

    private readonly TextRenderer _text;
    private readonly Textures _textures;
    private bool _rightToLeft;

    public UiLayer(TextRenderer text, Textures textures)
    {
        _text = text;
        _textures = textures;
    }

    public void Draw(Runtime runtime, int width, int height)
    {
        var ui = UiSystem.Of(runtime);
        _rightToLeft = ui.RightToLeft;
        var canvases = ui.Canvases;
        bool clipping = false;
        Rect clip = default;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsActiveAndEnabled) continue;
                var color = g.DrawColor;
                if (color.A <= 0.001f && g is not Image { Style: ImageStyle.Plate }) continue;
                if (g.HasClip != clipping || (g.HasClip && g.ClipRect != clip))
                {
                    if (clipping) Raylib.EndScissorMode();
                    clipping = g.HasClip;
                    clip = g.ClipRect;
                    if (clipping) Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                }
                switch (g)
                {
                    case Image img: DrawImage(img, SceneRenderer.ToRaylib(color)); break;
                    case Engine.UI.Text t: DrawText(t, SceneRenderer.ToRaylib(color)); break;
                }
            }
        }
        if (clipping) Raylib.EndScissorMode();
        DrawFocus(ui);
    }

    /// <summary>
    /// Whether the first thing drawn is an opaque picture or plain rectangle over the whole window, unclipped:
    /// then nothing drawn before the interface can show.
    /// </summary>
    public bool CoversScreen(Runtime runtime, int width, int height)
    {
        var canvases = UiSystem.Of(runtime).Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.IsActiveAndEnabled) continue;
                if (g.DrawColor.A < 1f || g.HasClip || g is not Image img || img.Style != ImageStyle.Flat || img.Type != ImageType.Simple) return false;
                if (img.Sprite is { } sprite && (sprite.Texture.Length == 0 || !_textures.IsOpaque(sprite.Texture))) return false;
                img.GetFillRect(out var rect, out _);
                return rect.X <= 0f && rect.Y <= 0f && rect.X + rect.Width >= width && rect.Y + rect.Height >= height;
            }
        }
        return false;
    }

    // The control that keys or a gamepad moved to gets a bright frame, so the player sees where Enter lands.
    private static void DrawFocus(UiSystem ui)
    {
        if (!ui.ShowFocus || ui.SelectedObject is not { } selected || !Obj.IsAlive(selected) || !selected.ActiveInHierarchy) return;
        if (selected.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var pad = MathF.Max(3f, MathF.Min(r.Width, r.Height) * 0.06f);
        var dst = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2f, r.Height + pad * 2f);
        var roundness = MathF.Min(1f, 16f / MathF.Min(dst.Width, dst.Height));
        Raylib.DrawRectangleRoundedLinesEx(dst, roundness, CornerSegments, MathF.Max(2f, pad * 0.8f), new Raylib_cs.Color(240, 200, 110, 255));
    }

    private void DrawImage(Image img, Raylib_cs.Color color)
    {
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            var r = img.DrawRect;
            img.GetRadialFill(out var start, out var sweep);
            Raylib.DrawCircleSector(new Vector2(r.Center.X, r.Center.Y), MathF.Min(r.Width, r.Height) * 0.5f, start, start + sweep, 48, color);
            return;
        }
        img.GetFillRect(out var rect, out var uv);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (img.Style == ImageStyle.Plate)
        {
            var radius = MathF.Min(img.ScaledCornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
            var roundness = radius <= 0f ? 0f : radius * 2f / MathF.Min(rect.Width, rect.Height);
            if (color.A > 0) Raylib.DrawRectangleRounded(dst, roundness, CornerSegments, color);
            var border = img.ScaledBorderWidth;
            var borderColor = SceneRenderer.ToRaylib(img.DrawBorderColor);
            if (border > 0f && borderColor.A > 0) Raylib.DrawRectangleRoundedLinesEx(dst, roundness, CornerSegments, border, borderColor);
            return;
        }
        if (img.Sprite is { } sprite && sprite.Texture.Length > 0)
        {
            var tex = _textures.Get(sprite.Texture);
            var tr = sprite.TextureRect;
            var full = tr.Width > 0f && tr.Height > 0f ? tr : new Rect(0, 0, tex.Width, tex.Height);
            if (img.Type == ImageType.Sliced)
            {
                var b = sprite.Border;
                var patch = new NPatchInfo { Source = new Rectangle(full.X, full.Y, full.Width, full.Height), Left = (int)b.Left, Right = (int)b.Right, Top = (int)b.Top, Bottom = (int)b.Bottom, Layout = NPatchLayout.NinePatch };
                Raylib.DrawTextureNPatch(tex, patch, dst, Vector2.Zero, 0f, color);
                return;
            }
            var src = new Rectangle(full.X + uv.X * full.Width, full.Y + uv.Y * full.Height, uv.Width * full.Width, uv.Height * full.Height);
            // On a mirrored screen pictures turn round too (the shade darkens the side the menu is on), and a
            // picture scaled by -1 shows its mirror image (the branches of the menu's right corner).
            // raylib reads a negative source size as "flipped" over the same texels.
            if (_rightToLeft != img.RectTransform.IsMirroredX) src.Width = -src.Width;
            if (img.RectTransform.IsMirroredY) src.Height = -src.Height;
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
            return;
        }
        Raylib.DrawRectangleRec(dst, color);
    }

    private void DrawText(Engine.UI.Text t, Raylib_cs.Color color)
    {
        var lines = t.Lines;
        var size = t.ScaledFontSize;
        for (int i = 0; i < lines.Count; i++) _text.Draw(t.LineText(i), lines[i].Position, size, color);
    }
}

/// <summary>The interface's text metrics from the real font, shaped, so Arabic widths are right.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly TextRenderer _text;

    public FontTextMeasurer(TextRenderer text) => _text = text;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _text.Measure(text, fontSize);

    public float LineHeight(float fontSize) => _text.LineHeight(fontSize);
}
