using Gloam.Engine.UI;

namespace Gloam.Game.UI;

/// <summary>
/// The loading screen's ring: it fills and empties round and round in real time, so the player sees the game
/// is working even while the clock of the game stands still or a load takes a while.
/// </summary>
public class LoadingSpinner : Behaviour
{
    [SerializeField] private Image? _ring;
    [SerializeField] private float _period = 1.1f;

    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        if (_ring is null || _period <= 0f) return;
        _t += Time.UnscaledDeltaTime;
        var cycle = (int)(_t / _period);
        var phase = _t / _period - cycle;
        // Odd rounds empty the ring from where it started, so it seems to chase itself.
        _ring.FillClockwise = cycle % 2 == 0;
        _ring.FillOrigin = cycle % 4;
        _ring.FillAmount = cycle % 2 == 0 ? phase : 1f - phase;
    }
}
