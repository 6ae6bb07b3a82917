using System.Diagnostics;
using System.Numerics;
using Gloam.Desktop.Text;
using Gloam.Engine;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Localization;
using EngineMesh = Gloam.Engine.Rendering.Mesh;
using Image = Gloam.Engine.UI.Image;

namespace Gloam.Desktop.Drawing;

/// <summary>
/// Readies a scene that waits behind the loading screen: its meshes uploaded, its textures loaded and
/// the glyph atlases of its texts built, a slice of each frame at a time, so its first frames on screen
/// find them ready. It reads the built objects only (inactive ones too: panels shown later); nothing of
/// the scene is called or changed.
/// </summary>
internal sealed class ScenePreparer
{
    /// <summary>Work per frame: about half a 60 Hz frame, so the loading screen keeps moving.</summary>
    public const double SliceMilliseconds = 8.0;

    private readonly SceneRenderer _scene;
    private readonly Textures _textures;
    private readonly TextRenderer _text;
    private readonly Queue<Item> _work = new();
    private Scene? _preparing;

    private readonly record struct Item(EngineMesh? Mesh, string? Texture, string? Text, float Size);

    public ScenePreparer(SceneRenderer scene, Textures textures, TextRenderer text)
    {
        _scene = scene;
        _textures = textures;
        _text = text;
    }

    /// <summary>Items left for the scene being readied.</summary>
    public int Pending => _work.Count;

    /// <summary>Does one slice for <paramref name="scene"/>; true when everything it draws is ready.</summary>
    public bool Step(Scene scene, Vector2 screen, double sliceMilliseconds = SliceMilliseconds)
    {
        if (!ReferenceEquals(scene, _preparing))
        {
            _preparing = scene;
            Collect(scene, screen);
        }
        var started = Stopwatch.GetTimestamp();
        // At least one item a call, so a slow item cannot stall the readying.
        while (_work.TryDequeue(out var item))
        {
            if (item.Mesh is { } mesh) _scene.Upload(mesh);
            else if (item.Texture is { } texture) _textures.Get(texture);
            else if (item.Text is { } text) _text.Measure(text, item.Size);
            if (Stopwatch.GetElapsedTime(started).TotalMilliseconds >= sliceMilliseconds) break;
        }
        if (_work.Count > 0) return false;
        _preparing = null;
        return true;
    }

    private void Collect(Scene scene, Vector2 screen)
    {
        _work.Clear();
        var meshes = new HashSet<EngineMesh>();
        var textures = new HashSet<string>(StringComparer.Ordinal);
        var texts = new HashSet<(string, float)>();
        foreach (var root in scene.RootObjects)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is { } mesh && meshes.Add(mesh)) _work.Enqueue(new Item(mesh, null, null, 0f));
                for (int i = 0; i < r.MaterialCount; i++)
                {
                    if (r.GetSharedMaterial(i)?.MainTexture is { Length: > 0 } t && textures.Add(t)) _work.Enqueue(new Item(null, t, null, 0f));
                }
            }
            foreach (var s in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            {
                if (s.Texture is { Length: > 0 } t && textures.Add(t)) _work.Enqueue(new Item(null, t, null, 0f));
            }
            foreach (var img in root.GetComponentsInChildren<Image>(includeInactive: true))
            {
                if (img.Sprite?.Texture is { Length: > 0 } t && textures.Add(t)) _work.Enqueue(new Item(null, t, null, 0f));
            }
            foreach (var text in root.GetComponentsInChildren<Engine.UI.Text>(includeInactive: true))
            {
                // A best-fit text picks its size at layout; the others are drawn at their size times the canvas scale.
                if (text.BestFit || TopCanvas(text.GameObject) is not { } canvas) continue;
                var size = MathF.Round(text.FontSize * canvas.ComputeScaleFactor(screen));
                Add(text.DisplayText, size);
                // A localized label gets its words when it is enabled: ready those too (large sizes keep only the glyphs they show).
                if (text.GetComponent<TextLocalization>() is { } localized && LocalizationManager.TryGetText(localized.ItemName, out var shown))
                {
                    Add(shown, size);
                    Add(shown.ToUpperInvariant(), size);
                }
            }
        }

        void Add(string text, float size)
        {
            if (text.Length > 0 && texts.Add((text, size))) _work.Enqueue(new Item(null, null, text, size));
        }
    }

    private static Canvas? TopCanvas(GameObject go)
    {
        Canvas? top = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c) top = c;
        }
        return top;
    }
}
