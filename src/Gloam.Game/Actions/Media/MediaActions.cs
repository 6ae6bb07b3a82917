using System.Collections;
using Gloam.Engine.Audio;
using Gloam.Game.Audio;
using Gloam.Game.Cutscenes;
using Gloam.Game.Dialogue;

namespace Gloam.Game.Actions;

/// <summary>
/// Plays a dialogue on a player and ends when that player reports it stopped: after the last line
/// (<c>PlayAll</c>), after the single line is hidden, when the loop ends, or at once (<c>Stop</c>).
/// Without <c>_dialoguePlayer</c> it makes its own player (a child object) for <c>_dialogueData</c>.
/// </summary>
public sealed class PlayDialogueAction : MyAction
{
    public enum DialoguePlayType
    {
        PlayAll = 0,
        PlayRandomLoop = 1,
        PlayRandomLine = 2,
        Stop = 3,
    }

    public const string GenericPlayerName = "DialoguePlayer";

    [SerializeField] private DialogueData? _dialogueData;
    [SerializeField] private DialoguePlayType _playType;
    [SerializeField] private DialoguePlayer? _dialoguePlayer;

    private DialoguePlayer? _genericPlayer;
    private DialoguePlayer? _subscribedTo;
    private Action<bool>? _onPlayState;

    /// <summary>The player the action drives (made on first need when none is set).</summary>
    public DialoguePlayer Player
    {
        get
        {
            if (Obj.IsAlive(_dialoguePlayer)) return _dialoguePlayer!;
            if (Obj.IsAlive(_genericPlayer)) return _genericPlayer!;
            var go = new GameObject(GenericPlayerName, Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            _genericPlayer = go.AddComponent<DialoguePlayer>();
            _genericPlayer.SetDialogueData(_dialogueData);
            return _genericPlayer;
        }
    }

    protected override void Play()
    {
        CallStartEvent();
        var player = Player;
        _onPlayState ??= OnPlayState;
        // A replay while still waiting listens once, not twice.
        Unsubscribe();
        player.DialoguePlayEvent += _onPlayState;
        _subscribedTo = player;
        switch (_playType)
        {
            case DialoguePlayType.PlayRandomLoop: player.PlayRandomLoop(); break;
            case DialoguePlayType.PlayRandomLine: player.PlayRandomLine(true); break;
            case DialoguePlayType.Stop: player.Stop(); break;
            default: player.Play(); break;
        }
    }

    private void OnPlayState(bool playing)
    {
        if (playing) return;
        Unsubscribe();
        CallEndEvent();
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is not null && _onPlayState is not null) _subscribedTo.DialoguePlayEvent -= _onPlayState;
        _subscribedTo = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>Plays a cutscene and ends when its player reports the end.</summary>
public sealed class PlayTimelineAction : MyAction
{
    [SerializeField] private TimelinePlayer? _timelinePlayer;

    private TimelinePlayer? _subscribedTo;
    private Action? _onEnd;
    private int _playCount;

    protected override void Play()
    {
        _playCount++;
        CallStartEvent();
        if (_timelinePlayer is null || !Obj.IsAlive(_timelinePlayer))
        {
            Log.Error($"PlayTimelineAction {Name} has no timeline player.");
            return;
        }
        _onEnd ??= OnEnd;
        Unsubscribe();
        // Listening before the play: a sequence that ends inside Play (empty, or unloadable) still ends the action.
        _timelinePlayer.StopEvent += _onEnd;
        _subscribedTo = _timelinePlayer;
        _timelinePlayer.Play();
        if (_subscribedTo is not null && !_timelinePlayer.IsPlaying && _timelinePlayer.Director?.IsPlaying != true)
        {
            // Nothing started and nothing will report: end rather than hold the script forever.
            Log.Error($"PlayTimelineAction {Name}: {_timelinePlayer.Name} did not start a sequence.");
            OnEnd();
        }
    }

    private void OnEnd()
    {
        var play = _playCount;
        CallEndEvent();
        // A listener that played the action again from this stop started a new wait: leave it be.
        if (play == _playCount) Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is not null && _onEnd is not null) _subscribedTo.StopEvent -= _onEnd;
        _subscribedTo = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>
/// Plays a sound through a custom player or its own generic one and ends when it has played (at once
/// for a looping custom player). <c>Stop</c> stops the custom player.
/// </summary>
public sealed class SoundAction : MyAction
{
    public const string GenericPlayerName = "SoundPlayer";

    [SerializeField] private SoundPlayType _playType;
    [SerializeField] private SoundPlayer? _customPlayer;
    [SerializeField] private AudioClip[] _clips = Array.Empty<AudioClip>();
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _is2D;

    private AudioClip? _activeClip;
    private SoundPlayer? _genericPlayer;

    public AudioClip? ActiveClip => _activeClip;

    public SoundPlayer? GenericPlayer => _genericPlayer;

    protected override void Play()
    {
        CallStartEvent();
        var custom = Obj.IsAlive(_customPlayer) ? _customPlayer : null;
        if (_playType == SoundPlayType.Stop)
        {
            if (custom is null)
            {
                Log.Error("PlayType STOP but no custom player set.");
                return;
            }
            custom.Stop();
            CallEndEvent();
            return;
        }
        if (custom is not null)
        {
            custom.Play();
            if (custom.IsLoop) CallEndEvent();
            else StartRoutine(EndAfter(custom.ClipLength));
            return;
        }
        var clips = _clips ?? Array.Empty<AudioClip>();
        _activeClip = clips.Length == 0 ? null
            : _playType == SoundPlayType.PlayRandom ? clips[Rand.Range(0, clips.Length)] : clips[0];
        if (!Obj.IsAlive(_genericPlayer))
        {
            var go = new GameObject(GenericPlayerName, Transform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            _genericPlayer = go.AddComponent<SoundPlayer>();
        }
        _genericPlayer!.Init(_activeClip, _volume, _pitch, _is2D);
        _genericPlayer.Play();
        StartRoutine(EndAfter(_activeClip?.Length ?? 0f));
    }

    private IEnumerator EndAfter(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        CallEndEvent();
    }
}
