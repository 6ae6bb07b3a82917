namespace Gloam.Game;

/// <summary>
/// A named sub-area of a panel. <see cref="Show(float)"/> shows it for a while: the countdown runs in
/// scaled time and only while the block is active, so it stops while the game is paused.
/// </summary>
public class BlockUI : Behaviour
{
    // Summed in double with the engine's slack, so 120 frames of 1/60 s count as 2 s.
    private const double Slack = 1e-6;

    [SerializeField] protected string _name = "";
    private bool _isTimer;
    private double _timer;

    public new string Name => _name;

    public bool IsTimer => _isTimer;

    /// <summary>Seconds left of a timed display.</summary>
    public float TimeLeft => _isTimer ? (float)_timer : 0f;

    public virtual void Show() => GameObject.SetActive(true);

    public void Show(float showTime)
    {
        Show();
        _timer = showTime;
        _isTimer = true;
    }

    /// <summary>Cancels a running countdown and deactivates the block.</summary>
    public void Hide()
    {
        _isTimer = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_isTimer) return;
        _timer -= Time.DeltaTime;
        if (_timer <= Slack) Hide();
    }
}
