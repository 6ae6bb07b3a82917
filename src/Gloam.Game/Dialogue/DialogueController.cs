using Gloam.Game.Player;

namespace Gloam.Game.Dialogue;

/// <summary>
/// Mutes a speaker's subtitles while the player character is outside its hearing box (the voice still
/// plays); the box's size is authored, its centre follows this object. A line hidden that way stays
/// hidden when the player comes back; the next line shows.
/// </summary>
public class DialogueController : Behaviour
{
    [SerializeField] private DialoguePlayer? _dialoguePlayer;
    [SerializeField] private Bounds _dialogueHearBounds;

    private bool _isPlaying;
    private bool _isDisabled;
    private Action<bool>? _onPlay;

    public bool IsPlaying => _isPlaying;
    public Bounds HearBounds => _dialogueHearBounds;

    protected override void Start()
    {
        if (_dialoguePlayer is null) return;
        _onPlay ??= playing => _isPlaying = playing;
        _dialoguePlayer.DialoguePlayEvent += _onPlay;
    }

    protected override void OnDestroy()
    {
        if (_dialoguePlayer is not null && _onPlay is not null) _dialoguePlayer.DialoguePlayEvent -= _onPlay;
    }

    protected override void Update()
    {
        if (!_isPlaying || _dialoguePlayer is null) return;
        _dialogueHearBounds.Center = Transform.Position;
        var character = Character.Instance;
        if (character is null) return;
        var inside = _dialogueHearBounds.Contains(character.Transform.Position);
        if (inside && _isDisabled)
        {
            _isDisabled = false;
            _dialoguePlayer.Disable(false);
        }
        else if (!inside && !_dialoguePlayer.IsDisabled)
        {
            _isDisabled = true;
            _dialoguePlayer.Disable(true);
            _dialoguePlayer.HideLine();
        }
    }
}
