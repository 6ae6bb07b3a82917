using System.Collections;
using Gloam.Engine.UI;

namespace Gloam.Game.UI;

/// <summary>
/// A blinking highlight: the highlight object (and, if set, the icon's colour) flips every 0.2 s of
/// game time for an even number of flips, so it always ends in the normal state.
/// </summary>
public sealed class Highlighter : Behaviour
{
    public const float BLINK_PERIOD = 0.2f;

    [SerializeField] private GameObject? _highlightImage;
    [SerializeField] private Color _highlightColor;
    [SerializeField] private Image? _icon;
    private Color _iconDefaultColor;
    private bool _isInit;
    private readonly WaitForSeconds _period = new(BLINK_PERIOD);

    /// <summary>Number of flips for a blink of <paramref name="animDuration"/> seconds: whole periods rounded up, then down to even.</summary>
    public static int FlipCount(float animDuration)
    {
        var cycles = (int)MathF.Ceiling(animDuration / BLINK_PERIOD);
        if (cycles < 0) cycles = 0;
        return cycles / 2 * 2;
    }

    /// <summary>Restarts the blink from the normal state. (The name's spelling is the one scripts bind.)</summary>
    public void DoBinkAnimation(float animDuration)
    {
        if (!_isInit)
        {
            _isInit = true;
            if (_icon is not null) _iconDefaultColor = _icon.Color;
        }
        StopAllRoutines();
        Blink(false);
        // A hidden button has nothing to blink (and a routine cannot run on it).
        if (GameObject.ActiveInHierarchy) StartRoutine(BlinkRoutine(animDuration));
    }

    // Hiding the screen ends the blink's routine, possibly mid-flash: the button goes back to normal
    // rather than staying lit.
    protected override void OnDisable()
    {
        if (_isInit) Blink(false);
    }

    private IEnumerator BlinkRoutine(float animDuration)
    {
        var cycles = FlipCount(animDuration);
        var shown = false;
        for (int i = 0; i < cycles; i++)
        {
            shown = !shown;
            Blink(shown);
            yield return _period;
        }
        Blink(false);
    }

    private void Blink(bool shownHighlight)
    {
        _highlightImage?.SetActive(shownHighlight);
        if (_icon is not null) _icon.Color = shownHighlight ? _highlightColor : _iconDefaultColor;
    }
}
