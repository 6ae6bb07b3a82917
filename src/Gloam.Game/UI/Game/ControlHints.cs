using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.Player;

namespace Gloam.Game.UI;

/// <summary>One line of the control hints: the button it teaches and the control that must be on for it.</summary>
[Serializable]
public sealed class HintLine
{
    public GameObject? Line;
    public string Button = "";
    public GameObject? Control;
}

/// <summary>
/// The desktop's control hints: each line fades out once its control has been used, is hidden while its
/// control is switched off (no sprint during a memory, no running or crouching while movement is held), and
/// all of them stay away while the inventory is open (so they never show through its bar) or a cutscene plays.
/// </summary>
public class ControlHints : Behaviour
{
    public const float FadeTime = 1.2f;

    [SerializeField] private HintLine[] _lines = Array.Empty<HintLine>();
    [SerializeField] private InventoryViewManager? _inventory;

    private float[] _fade = Array.Empty<float>();   // 1 shown; counts down to 0 once used
    private bool[] _used = Array.Empty<bool>();
    private Color[] _colors = Array.Empty<Color>();

    public bool IsUsed(int line) => line >= 0 && line < _used.Length && _used[line];

    protected override void Start()
    {
        var lines = _lines ?? Array.Empty<HintLine>();
        _fade = new float[lines.Length];
        _used = new bool[lines.Length];
        _colors = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            _fade[i] = 1f;
            _colors[i] = lines[i]?.Line?.GetComponent<Text>()?.Color ?? Color.White;
        }
    }

    protected override void Update()
    {
        var lines = _lines ?? Array.Empty<HintLine>();
        if (_fade.Length != lines.Length) return;
        // A cutscene holds the controls: its hints would offer what does nothing now.
        var hidden = (_inventory is not null && _inventory.IsInventoryOpen) || Cutscenes.TimelinePlayer.AnyPlaying;
        var player = Character.Instance;
        var cannotMove = player is null || !Obj.IsAlive(player) || player.IsMovementDisabled;
        var dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < lines.Length; i++)
        {
            var hint = lines[i];
            if (hint?.Line is not { } line) continue;
            if (!_used[i] && WasUsed(hint.Button)) _used[i] = true;
            if (_used[i] && _fade[i] > 0f) _fade[i] = MathF.Max(0f, _fade[i] - dt / FadeTime);
            var controlOn = (hint.Control is null || hint.Control.ActiveSelf)
                            && !(cannotMove && (hint.Button == InputManager.SprintButton || hint.Button == InputManager.CrouchButton));
            var show = !hidden && controlOn && _fade[i] > 0f;
            if (line.ActiveSelf != show) line.SetActive(show);
            if (show && line.GetComponent<Text>() is { } text) text.Color = _colors[i].WithAlpha(_colors[i].A * _fade[i]);
        }
    }

    private static bool WasUsed(string button) =>
        button == KeyPrompt.EscapeButton ? GameInput.GetKeyDown(KeyCode.Escape) : InputManager.GetButtonDown(button);
}
