using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Player;

namespace Gloam.Game.UI;

/// <summary>Compact on the desktop, where a mouse points precisely; grown to a thumb's size in touch mode.</summary>
public class TouchSize : Behaviour
{
    [SerializeField] private float _touchScale = 1.35f;

    protected override void Awake()
    {
        if (!InputManager.UseTouchControls) return;
        Transform.LocalScale = new Vector3(_touchScale, _touchScale, 1f);
        // Spread apart too, so grown buttons in a column do not overlap.
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition *= _touchScale;
    }
}

/// <summary>Sizes the subtitle texts by the player's subtitle size setting, when it changes.</summary>
public class SubtitleSizer : Behaviour
{
    [SerializeField] private Text[] _texts = Array.Empty<Text>();

    private float[] _baseSizes = Array.Empty<float>();
    private float _applied = -1f;

    protected override void Awake()
    {
        var texts = _texts ?? Array.Empty<Text>();
        _baseSizes = new float[texts.Length];
        for (int i = 0; i < texts.Length; i++) _baseSizes[i] = texts[i]?.FontSize ?? 0f;
    }

    protected override void Update()
    {
        var scale = PcPreferences.SubtitleScale;
        if (scale == _applied) return;
        _applied = scale;
        var texts = _texts ?? Array.Empty<Text>();
        for (int i = 0; i < texts.Length && i < _baseSizes.Length; i++)
        {
            if (texts[i] is { } t) t.FontSize = _baseSizes[i] * scale;
        }
    }
}
