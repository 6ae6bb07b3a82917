/*
 * Compares the player's distance with two radii each frame and drives a three-state machine from
 * it. Idle and Feel alternate as the player crosses the feel radius, which starts and stops the
 * growl. Attack is final: it marks the prey as captured, takes the controls away and starts the
 * capture timeline.
 */
using Gloam.Game.Actions;
using Gloam.Game.Audio;
using Gloam.Game.Cutscenes;
using Gloam.Game.Player;

namespace Gloam.Game.Hunters;

/// <summary>
/// A hunter that never moves: it grunts now and then, growls while the player is near, and catches
/// him when he comes within the attack radius.
/// </summary>
public sealed class IdleHunterController : Behaviour
{
    public enum States
    {
        Idle = 0,
        Feel = 1,
        Attack = 2,
    }

    [SerializeField] private Transform? _characterTransform;
    [SerializeField] private Transform? _capturePreyTransformDummy;
    [SerializeField] private TimelinePlayer? _preyCaptureTimeline;
    [SerializeField] private float _attackRadius;
    [SerializeField] private float _feelRadius;
    [SerializeField] private float _gruntPeriod;
    [SerializeField] private MyAction? _gruntSoundAction;
    [SerializeField] private SoundPlayer? _growlSoundPlayer;
    [SerializeField] private float _gruntTimer;
    [SerializeField] private AnimatorController? _anim;
    [SerializeField] private States _state;

    public States State => _state;

    private AnimatorController? Anim => _anim ??= GetComponent<AnimatorController>();

    protected override void Start()
    {
        // The random offset varies the wait: a period of 10 gives 8 to 12 seconds. It replaces any
        // serialized timer value.
        _gruntTimer = _gruntPeriod + Rand.Range(-2f, 2f);
        Anim?.SetBool(Hunter.IdleBool, true);
        if (_characterTransform is null) Log.Error("Idle hunter " + Name + " has no player to watch; it stays still.");
    }

    protected override void Update()
    {
        if (_state == States.Attack || _characterTransform is null) return;
        var d = Vector3.Distance(Transform.Position, _characterTransform.Position);
        if (_state == States.Idle)
        {
            if (d <= _feelRadius)
            {
                _state = States.Feel;
                _growlSoundPlayer?.Play();
                // Returning here puts off the attack check, so a player already within the attack
                // radius is caught on the next update at the earliest.
                return;
            }
            // Counts down only in Idle; a visit to Feel pauses the timer, and it resumes with what
            // was left.
            _gruntTimer -= Time.DeltaTime;
            if (_gruntTimer <= 0f)
            {
                _gruntTimer = _gruntPeriod + Rand.Range(-2f, 2f);
                _gruntSoundAction?.PlayAction();
            }
        }
        else if (_state == States.Feel && d > _feelRadius)
        {
            _state = States.Idle;
            _growlSoundPlayer?.Stop();
        }
        // The pattern also holds when there is no Prey instance, so only a capture already marked
        // prevents the attack.
        if (d <= _attackRadius && Prey.Instance is not { IsCaptured: true }) Attack();
    }

    private void Attack()
    {
        // State and capture mark come first: the state ends further updates here, and the mark
        // keeps other idle hunters from attacking.
        _state = States.Attack;
        Prey.Instance?.MarkCaptured();
        Anim?.SetBool(Hunter.IdleBool, false);
        Character.Instance?.OnCaptured();
        FirstPersonCamera.Instance?.DisableControls(true);
        // The pose is taken before the timeline starts; without a dummy the hunter stays where it
        // is.
        if (_capturePreyTransformDummy is { } dummy) Transform.SetPositionAndRotation(dummy.Position, dummy.Rotation);
        _preyCaptureTimeline?.Play();
    }
}
