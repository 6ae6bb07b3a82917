namespace Gloam.Game.UI;

/// <summary>
/// A named sub-area of a panel. <see cref="Show(float)"/> shows it for a while: the countdown runs in
/// scaled time and only while the block is active, so it stops while the game is paused.
/// </summary>
public class BlockUI : Behaviour
{
    // Float steps do not sum exactly (120 frames of 1/60 s leave a few millionths of 2 s), so a
    // remainder this small counts as run out; it is far below one frame.
    private const float Slack = 1e-4f;

    [SerializeField] protected string _name = "";
    private bool _isTimer;
    private float _timer;

    public new string Name => _name;

    public bool IsTimer => _isTimer;

    /// <summary>Seconds left of a timed display.</summary>
    public float TimeLeft => _isTimer ? _timer : 0f;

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

    /// <summary>
    /// One step back while the block is open: closes the innermost open block inside it, else the block
    /// itself. Returns whether anything happened.
    /// </summary>
    public virtual bool OnBack()
    {
        InnermostOpen().Hide();
        return true;
    }

    /// <summary>The last open block inside this one (a notice over a list), else this block.</summary>
    public BlockUI InnermostOpen()
    {
        var inner = Scratch;
        GameObject.GetComponentsInChildren(inner);
        BlockUI found = this;
        for (int i = inner.Count - 1; i >= 0; i--)
        {
            if (inner[i] != this && inner[i].GameObject.ActiveInHierarchy)
            {
                found = inner[i];
                break;
            }
        }
        inner.Clear();
        return found;
    }

    // Reused by every block (one thread), so looking for the open block allocates nothing.
    private static readonly List<BlockUI> Scratch = new();

    protected override void Update()
    {
        if (!_isTimer) return;
        _timer -= Time.DeltaTime;
        if (_timer <= Slack) Hide();
    }
}
