using Gloam.Engine.Input;
using Gloam.Engine.Sequencing;
using Gloam.Game.Events;
using Gloam.Game.Player;
using Gloam.Game.SceneStates;
using Gloam.Game.Services;

namespace Gloam.Game.Cutscenes;

/// <summary>
/// Starts a scene's sequence and reports its start and end (<see cref="IStartStopTrigger"/>); P skips
/// it. With <c>_showAd</c> an advertisement for <c>_adPlacement</c> is asked for after the end.
/// </summary>
public class TimelinePlayer : Behaviour, IStartStopTrigger
{
    public const KeyCode SkipKey = KeyCode.P;

    [SerializeField] protected SequenceDirector? _director;
    [SerializeField] private bool _showAd;
    [SerializeField] private AdPlacement _adPlacement = AdPlacement.MainGame;

    /// <summary>The run's count of playing timeline players (registered at boot).</summary>
    public sealed class Playing
    {
        public int Count;
    }

    private Action<SequenceDirector>? _onStart;
    private Action<SequenceDirector>? _onEnd;
    private bool _subscribed;
    private bool _isPlaying;
    private bool _isSkipping;

    public event Action? StartEvent;
    public event Action? StopEvent;

    public SequenceDirector? Director => _director;

    public bool IsPlaying => _isPlaying;

    /// <summary>A sequence of some player is playing in this run (the skip hint shows then).</summary>
    public static bool AnyPlaying => Runtime.Current.GetState<Playing>().Count > 0;

    protected override void Start() => Subscribe();

    protected void Subscribe()
    {
        if (_subscribed || _director is null) return;
        _subscribed = true;
        _onStart ??= OnStart;
        _onEnd ??= OnEnd;
        _director.Played += _onStart;
        _director.Stopped += _onEnd;
    }

    protected override void OnDestroy()
    {
        if (_director is not null && _subscribed)
        {
            _director.Played -= _onStart;
            _director.Stopped -= _onEnd;
        }
        SetPlaying(false);
    }

    /// <summary>The director is being stopped by the skip key (true only while its end is reported).</summary>
    protected bool IsSkipping => _isSkipping;

    // The director is stopped whoever started it: a sequence this player did not start is skippable too.
    // Not while the game is paused: a key pressed on the pause screen must not end the scene behind it.
    protected override void Update()
    {
        if (_director is null || !_director.IsPlaying || Time.TimeScale <= 0f || !GameInput.GetKeyDown(SkipKey)) return;
        _isSkipping = true;
        try { _director.Stop(); }
        finally { _isSkipping = false; }
    }

    public virtual void Play()
    {
        if (_director is null)
        {
            Log.Error($"Timeline player {Name} has no director.");
            return;
        }
        // Played before its own first frame (by an action on the same frame): hear the director anyway.
        Subscribe();
        _director.Play();
    }

    protected virtual void OnStart(SequenceDirector director)
    {
        SetPlaying(true);
        StartEvent?.Invoke();
    }

    protected virtual void OnEnd(SequenceDirector director)
    {
        SetPlaying(false);
        StopEvent?.Invoke();
        if (!_showAd || AdsManager.Instance is not { } ads) return;
        try { ads.ShowAdByHandler(_adPlacement, null); }
        catch (Exception ex) { Log.Error("Timeline ad failed: " + ex.Message); }
    }

    private void SetPlaying(bool playing)
    {
        if (_isPlaying == playing) return;
        _isPlaying = playing;
        Runtime.GetState<Playing>().Count += playing ? 1 : -1;
    }
}

/// <summary>
/// The sequence that brings the player into a scene on a first visit (state 0 only): the player rides
/// on <c>_playerHolder</c> with movement, interactions and the camera restricted; the sequence's
/// signals give the controls back (<see cref="DisableCameraControls"/>, <see cref="EnablePlayerControls"/>).
/// A sequence skipped with P before that signal gives them back at its end; otherwise movement and the
/// camera stay as the sequence left them. The player stays on the holder
/// afterwards; the scene's actions detach it.
/// </summary>
public class ArrivalPlayer : TimelinePlayer
{
    [SerializeField] private Transform? _playerHolder;

    private bool _controlsReturned;

    protected override void Start()
    {
        if (SceneState.Instance is not { } state || state.State != 0) return;
        Subscribe();
        var character = Character.Instance;
        if (character is not null && _playerHolder is not null)
        {
            character.Transform.SetParent(_playerHolder, false);
            character.Transform.LocalPosition = Vector3.Zero;
            character.Transform.LocalRotation = Quaternion.Identity;
        }
        Play();
    }

    protected override void OnStart(SequenceDirector director)
    {
        base.OnStart(director);
        _controlsReturned = false;
        var character = Character.Instance;
        character?.DisableMovement(true);
        character?.DisableInteractions(true);
        var camera = FirstPersonCamera.Instance;
        camera?.LockVerticalRotation();
        camera?.LimitHorizontalRotation(true);
    }

    protected override void OnEnd(SequenceDirector director)
    {
        base.OnEnd(director);
        Character.Instance?.DisableInteractions(false);
        // Skipped before its signal gave the controls back: a skip must not leave the player frozen.
        if (IsSkipping && !_controlsReturned) EnablePlayerControls();
    }

    public void DisableCameraControls() => FirstPersonCamera.Instance?.DisableControls(true);

    public void EnablePlayerControls()
    {
        _controlsReturned = true;
        Character.Instance?.DisableMovement(false);
        var camera = FirstPersonCamera.Instance;
        if (camera is null) return;
        camera.DisableControls(false);
        camera.UnlockVerticalRotation();
        camera.LimitHorizontalRotation(false);
    }
}
