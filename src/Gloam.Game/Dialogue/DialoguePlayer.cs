using System.Collections;
using Gloam.Engine.Audio;
using Gloam.Game.Audio;
using Gloam.Game.Localization;
using Gloam.Game.UI;

namespace Gloam.Game.Dialogue;

/// <summary>
/// Plays a dialogue through its own audio source and shows each line in the game screen's subtitle
/// box: the whole dialogue in order (<see cref="Play"/>), random lines in a loop, or single lines.
/// <see cref="DialoguePlayEvent"/> reports true when a dialogue starts and false when it ends or stops.
/// All waits are in game time, so a paused game holds the dialogue.
/// </summary>
public class DialoguePlayer : Behaviour
{
    public const int RandomLoopRepeats = 100;

    [SerializeField] private DialogueData? _dialogueInfo;
    [SerializeField] private float _randomLoopDelay;
    [SerializeField] private bool _is3D;
    [SerializeField] private bool _ignoreGlobalSettings;
    [SerializeField] private AudioSource? _customAudioSource;

    private AudioSource? _genericAudioSource;
    private int _lastLine;
    private bool _isDisabled;
    private bool _heldByPause;
    private HashSet<int>? _reportedVoices;
    // One wait for every line: the scheduler reads its length when it is yielded, so routines may share it.
    private readonly WaitForSeconds _wait = new(0f);

    private WaitForSeconds Wait(float seconds)
    {
        _wait.Seconds = seconds;
        return _wait;
    }

    public event Action<bool>? DialoguePlayEvent;

    public DialogueData? DialogueInfo => _dialogueInfo;

    /// <summary>Subtitles of this player are muted (the voice still plays).</summary>
    public bool IsDisabled => _isDisabled;

    public int LastLine => _lastLine;

    /// <summary>The source the voice plays from: the custom one, else one made on this object on first need.</summary>
    public AudioSource Source
    {
        get
        {
            if (Obj.IsAlive(_customAudioSource)) return _customAudioSource!;
            if (Obj.IsAlive(_genericAudioSource)) return _genericAudioSource!;
            _genericAudioSource = GameObject.AddComponent<AudioSource>();
            _genericAudioSource.Loop = false;
            _genericAudioSource.PlayOnAwake = false;
            return _genericAudioSource;
        }
    }

    public void SetDialogueData(DialogueData? dialogueData) => _dialogueInfo = dialogueData;

    // The lines wait in game time, so the voice holds with them while the game is paused; otherwise the
    // take runs on under the pause screen and its subtitle lingers in silence afterwards.
    protected override void Update()
    {
        var source = Obj.IsAlive(_customAudioSource) ? _customAudioSource : Obj.IsAlive(_genericAudioSource) ? _genericAudioSource : null;
        if (source is null) return;
        if (Time.TimeScale <= 0f)
        {
            if (!source.IsPlaying) return;
            source.Pause();
            _heldByPause = true;
        }
        else if (_heldByPause)
        {
            _heldByPause = false;
            source.UnPause();
        }
    }

    // Its routines end with the object; a line it was showing must not stay on screen without it.
    protected override void OnDisable()
    {
        _heldByPause = false;
        HideLine();
    }

    // The start is reported before the routine runs: a dialogue that ends at once (no lines, or no game
    // screen to show them on) must not report its end before its start.
    public void Play()
    {
        StopAllRoutines();
        DialoguePlayEvent?.Invoke(true);
        if (CanWait) StartRoutine(DialogueRoutine());
        else EndAtOnce();
    }

    public void PlayRandomLoop()
    {
        StopAllRoutines();
        DialoguePlayEvent?.Invoke(true);
        if (CanWait) StartRoutine(DialogueRandomLoopRoutine());
        else EndAtOnce();
    }

    // A switched-off object runs no routines: its dialogue would never report its end, and a script
    // waiting for that end would wait for ever.
    private bool CanWait => Obj.IsAlive(this) && GameObject.ActiveInHierarchy;

    private void EndAtOnce()
    {
        Log.Error($"Dialogue player {Name} is switched off: its dialogue ends at once.");
        HideLine();
        DialoguePlayEvent?.Invoke(false);
    }

    private void HideLater(float delay)
    {
        if (CanWait) StartRoutine(DelayHideLineRoutine(delay));
        else EndAtOnce();
    }

    /// <summary>Ends whatever runs and hides the line; the voice is left to finish.</summary>
    public void Stop()
    {
        StopAllRoutines();
        HideLine();
        DialoguePlayEvent?.Invoke(false);
    }

    public void Disable(bool disable) => _isDisabled = disable;

    /// <summary>Shows and voices one line; returns its duration. With <paramref name="hide"/> the line is hidden after it and the player reports its end.</summary>
    public float PlayLine(int index, bool hide)
    {
        if (ManagerUI.Instance is null) return 0f;
        var line = _dialogueInfo?.GetLine(index);
        if (_dialogueInfo is null) Log.Error($"Dialogue player {Name} has no dialogue to play.");
        if (line is null) return 0f;
        if (!_isDisabled) ManagerUI.Instance.GamePnl?.DialogueView?.ShowDialogueLine(line, this);

        var source = Source;
        source.Stop();
        var russian = LocalizationManager.GetLanguage() == LanguageCodes.Russian;
        source.Clip = russian ? line.VoiceClip : line.VoiceClipEN;
        if (line.HasBrokenVoice) ReportBrokenVoice(index, line);
        if (!_ignoreGlobalSettings)
        {
            var audio = AudioManager.Instance;
            source.OutputAudioMixerGroup = audio?.VoiceGroup;
            source.SpatialBlend = _is3D ? 1f : 0f;
            if (audio is not null)
            {
                source.MinDistance = audio.MinVoiceDistance;
                source.MaxDistance = audio.MaxVoiceDistance;
            }
            source.RolloffMode = AudioRolloffMode.Linear;
        }
        source.Play();
        var duration = line.Duration;
        if (hide) HideLater(duration);
        return duration;
    }

    /// <summary>Plays a random line, never the last one again while there are two or more.</summary>
    public float PlayRandomLine(bool hide)
    {
        var count = _dialogueInfo?.LinesCount ?? 0;
        var index = count > 0 ? Rand.Range(0, count) : 0;
        if (index == _lastLine && count > 0) index = (index + 1) % count;
        _lastLine = index;
        var duration = PlayLine(index, false);
        if (hide) HideLater(duration);
        return duration;
    }

    public void HideLine() => ManagerUI.Instance?.GamePnl?.DialogueView?.HideDialogue(this);

    public float GetLineDuration(int lineIndex) => _dialogueInfo?.GetLine(lineIndex)?.Duration ?? 0f;

    private IEnumerator DialogueRoutine()
    {
        var count = _dialogueInfo?.LinesCount ?? 0;
        for (var i = 0; i < count; i++)
        {
            yield return Wait(PlayLine(i, false));
        }
        HideLine();
        DialoguePlayEvent?.Invoke(false);
    }

    private IEnumerator DialogueRandomLoopRoutine()
    {
        for (var i = 0; i < RandomLoopRepeats; i++)
        {
            var duration = PlayRandomLine(false);
            // A loop of lines that take no time would otherwise run all its repeats in one frame.
            yield return Wait(duration);
            HideLine();
            yield return Wait(_randomLoopDelay);
        }
        HideLine();
        DialoguePlayEvent?.Invoke(false);
    }

    private IEnumerator DelayHideLineRoutine(float delay)
    {
        yield return Wait(delay);
        HideLine();
        DialoguePlayEvent?.Invoke(false);
    }

    private void ReportBrokenVoice(int index, DialogueLineData line)
    {
        if (!(_reportedVoices ??= new HashSet<int>()).Add(index)) return;
        var file = line.VoiceClip!.File.Length > 0 ? line.VoiceClip.File : line.VoiceClip.Name;
        Log.Error($"Dialogue {_dialogueInfo?.Name} line {index}: voice '{file}' has no sound; the line lasts its Delay of {line.Delay} s.");
    }
}
