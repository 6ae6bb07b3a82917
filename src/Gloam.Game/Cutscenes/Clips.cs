/*
 * Supplies the tracks and clips a SequenceDirector plays in a cutscene: animator flags, voice
 * lines, image fades and transform moves. A clip asset holds the authored values, and its
 * CreateBehaviour resolves named references through the director and passes them to a behaviour
 * that holds the playback state. The fade and transform behaviours record the scene's value in
 * OnSequenceStart, write a blend by frame.Progress in ProcessFrame and put the recorded value back
 * in OnSequenceStop. The flag and voice-line behaviours instead act once, on the object bound to
 * their track, and undo nothing in OnSequenceStop. DialogueTrack.OnBuild has to run before a
 * line's ClipDuration reflects its voice length.
 */
using Gloam.Engine.Sequencing;
using Gloam.Engine.UI;
using Gloam.Game.Dialogue;
using Gloam.Game.Hunters;

namespace Gloam.Game.Cutscenes;

/// <summary>A track for animation-flag clips, bound to an <see cref="AnimatorController"/>.</summary>
[Serializable]
public sealed class AnimParamTrack : SequenceTrack
{
    public override Type? BindingType => typeof(AnimatorController);
}

/// <summary>A track of voice lines bound to a <see cref="DialoguePlayer"/>: each clip lasts exactly as long as its line.</summary>
[Serializable]
public sealed class DialogueTrack : SequenceTrack
{
    public override Type? BindingType => typeof(DialoguePlayer);

    public override void OnBuild(SequenceDirector director, object? binding)
    {
        // Without a bound player there is nothing to measure, so the lines keep whatever duration
        // they already have.
        if (binding is not DialoguePlayer player) return;
        foreach (var clip in Clips)
        {
            if (clip is DialogueLineAsset line) line.SetDuration(player.GetLineDuration(line.LineIndex));
        }
    }

    // A line the dialogue does not have would play its first line instead.
    public override string? CheckClip(SequenceClip clip, object binding)
    {
        // Null means no complaint. A clip of another type, or a player with no dialogue assigned,
        // cannot be checked here and passes.
        if (clip is not DialogueLineAsset line || binding is not DialoguePlayer { DialogueInfo: { } dialogue }) return null;
        // Indices start at 0: a dialogue of 3 lines accepts 0 to 2, and index 3 yields the message
        // below.
        if (line.LineIndex >= 0 && line.LineIndex < dialogue.LinesCount) return null;
        return $"line {line.LineIndex} is not in dialogue {dialogue.Name}, which has {dialogue.LinesCount} lines";
    }
}

/// <summary>Sets a bool flag of the track's animator once, on the clip's first frame.</summary>
[Serializable]
public sealed class AnimParamAsset : SequenceClip
{
    public string ParamName = "";
    public bool ParamValue;

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) => new AnimParamBehaviour(ParamName, ParamValue);
}

public sealed class AnimParamBehaviour(string paramName, bool paramValue) : ClipBehaviour
{
    /// <summary>
    /// Nothing here clears this, so an instance sets its flag at most once.
    /// </summary>
    private bool _isPlayed;

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (_isPlayed) return;
        // Marked before the binding is tested, so a wrong or absent binding logs one error instead
        // of one per frame.
        _isPlayed = true;
        if (frame.Binding is AnimatorController animator) animator.SetBool(paramName, paramValue);
        else Log.Error("Timeline. AnimParamBehaviour has no link to AnimatorController.");
    }
}

/// <summary>Fades an image's opacity from <see cref="StartAlpha"/> to <see cref="EndAlpha"/>; the image gets its old opacity back when the sequence stops.</summary>
[Serializable]
public sealed class BlackoutAsset : SequenceClip
{
    /// <summary>The director's reference naming the image.</summary>
    public string BlackoutImage = "";
    public float StartAlpha;
    public float EndAlpha;

    public override IEnumerable<string> ReferenceNames => [BlackoutImage];

    /// <summary>
    /// An image that resolves to null is accepted: the behaviour then does nothing.
    /// </summary>
    public override ClipBehaviour CreateBehaviour(SequenceDirector director) =>
        new BlackoutBehaviour(director.Resolve<Image>(BlackoutImage), StartAlpha, EndAlpha);
}

public sealed class BlackoutBehaviour(Image? image, float startAlpha, float endAlpha) : ClipBehaviour
{
    private float _sceneAlpha;

    public override void OnSequenceStart()
    {
        // Read at the start of the sequence rather than of the clip, since this is the opacity to
        // return to, not the one to fade from.
        if (image is not null) _sceneAlpha = image.Color.A;
    }

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (image is null || !Obj.IsAlive(image)) return;
        // Linear in progress, replacing the alpha alone: from 1 to 0.2, progress 0.5 gives 1 + 0.5
        // * (0.2 - 1) = 0.6. The image's own opacity plays no part, so it jumps to StartAlpha when
        // the clip begins.
        image.Color = image.Color.WithAlpha(startAlpha + frame.Progress * (endAlpha - startAlpha));
    }

    public override void OnSequenceStop()
    {
        // The image may have been destroyed while the sequence ran, so it is checked again before
        // the write.
        if (image is not null && Obj.IsAlive(image)) image.Color = image.Color.WithAlpha(_sceneAlpha);
    }
}

/// <summary>Shows and voices line <see cref="LineIndex"/> of the track's dialogue player for as long as the clip lasts.</summary>
[Serializable]
public sealed class DialogueLineAsset : SequenceClip
{
    public int LineIndex;
    /// <summary>
    /// A separate flag, so that a measured length of 0 still counts as set and does not fall back
    /// to the authored duration.
    /// </summary>
    [SerializeField] private bool _isDurationSet;
    [SerializeField] private float _duration;

    /// <summary>The line's length once the track has fixed it, else the authored one.</summary>
    public override float ClipDuration => _isDurationSet ? _duration : Duration;

    /// <summary>
    /// Called by DialogueTrack.OnBuild with the bound player's line length; a later build
    /// overwrites the earlier value.
    /// </summary>
    public void SetDuration(float clipDuration)
    {
        _duration = clipDuration;
        _isDurationSet = true;
    }

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) => new DialogueLineBehaviour(LineIndex);
}

public sealed class DialogueLineBehaviour(int lineIndex) : ClipBehaviour
{
    private bool _isPlayed;
    private DialoguePlayer? _dialoguePlayer;

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (_isPlayed) return;
        _isPlayed = true;
        if (frame.Binding is DialoguePlayer player)
        {
            // Kept because OnClipPause hides the subtitle through it. A clip that never reached
            // its first frame holds no player and so leaves another line's subtitle alone.
            _dialoguePlayer = player;
            player.PlayLine(lineIndex, false);
        }
        else Log.Error("Timeline. DialogueLineBehaviour has no link to DialoguePlayer.");
    }

    // Only the subtitle goes: the voice is left to finish.
    public override void OnClipPause(in ClipFrame frame)
    {
        if (_isPlayed && _dialoguePlayer is not null && Obj.IsAlive(_dialoguePlayer)) _dialoguePlayer.HideLine();
    }
}

/// <summary>Turns <see cref="Target"/> to face <see cref="LookAt"/> over the clip.</summary>
[Serializable]
public sealed class LookAtAsset : SequenceClip
{
    public string Target = "";
    public string LookAt = "";

    public override IEnumerable<string> ReferenceNames => [Target, LookAt];

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) =>
        new LookAtBehaviour(director.Resolve<Transform>(Target), director.Resolve<Transform>(LookAt));
}

public sealed class LookAtBehaviour(Transform? target, Transform? lookAt) : ClipBehaviour
{
    /// <summary>
    /// The rotation to restore at the end; the two below are the ends of the turn and are set anew
    /// whenever the clip starts.
    /// </summary>
    private Quaternion _sceneRotation;
    private Quaternion _startRotation;
    private Quaternion _finalRotation;

    public override void OnSequenceStart()
    {
        if (target is not null) _sceneRotation = target.Rotation;
    }

    /// <summary>
    /// Both ends of the turn are fixed here, so a LookAt that moves during the clip is not
    /// followed.
    /// </summary>
    public override void OnClipPlay(in ClipFrame frame)
    {
        if (target is null) return;
        _startRotation = target.Rotation;
        var direction = Vector3.Zero;
        if (lookAt is not null)
        {
            var delta = lookAt.Position - target.Position;
            // Normalizing a near-zero vector would divide by almost nothing, so when the two
            // positions practically coincide the direction stays zero, as it does without a
            // LookAt.
            if (delta.Length() >= 0.00001f) direction = Vector3.Normalize(delta);
        }
        // A zero direction looks nowhere in particular: the identity turn.
        _finalRotation = Rotation.LookRotation(direction, Vec.Up);
    }

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (target is null) return;
        target.Rotation = Rotation.Slerp(_startRotation, _finalRotation, frame.Progress);
    }

    public override void OnSequenceStop()
    {
        if (target is not null && Obj.IsAlive(target)) target.Rotation = _sceneRotation;
    }
}

/// <summary>Moves and turns <see cref="Target"/> onto <see cref="MoveTo"/>'s current placement over the clip (world space).</summary>
[Serializable]
public sealed class MoveToTransformAnimationAsset : SequenceClip
{
    public string Target = "";
    public string MoveTo = "";

    public override IEnumerable<string> ReferenceNames => [Target, MoveTo];

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) =>
        new MoveToTransformAnimationBehaviour(director.Resolve<Transform>(Target), director.Resolve<Transform>(MoveTo));
}

public sealed class MoveToTransformAnimationBehaviour(Transform? target, Transform? moveTo) : ClipBehaviour
{
    /// <summary>
    /// World-space placement before the sequence, kept apart from the start pose because an earlier
    /// clip may already have moved the target.
    /// </summary>
    private Vector3 _scenePosition;
    private Quaternion _sceneRotation;
    private Vector3 _startPosition;
    private Quaternion _startRotation;

    public override void OnSequenceStart()
    {
        if (target is null) return;
        _scenePosition = target.Position;
        _sceneRotation = target.Rotation;
    }

    /// <summary>
    /// Starts from wherever the target stands now, so a clip following another continues without a
    /// jump.
    /// </summary>
    public override void OnClipPlay(in ClipFrame frame)
    {
        if (target is null) return;
        _startPosition = target.Position;
        _startRotation = target.Rotation;
    }

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (target is null || moveTo is null) return;
        var t = frame.Progress;
        // The destination is read again each frame, so a moving one is followed: from x = 0
        // towards x = 10, progress 0.5 gives 5; if it has shifted to 20 by progress 0.75, the
        // target is at 15.
        target.SetPositionAndRotation(Vector3.Lerp(_startPosition, moveTo.Position, t), Rotation.Lerp(_startRotation, moveTo.Rotation, t));
    }

    public override void OnSequenceStop()
    {
        // The move lasts only as long as the sequence; a placement meant to outlive it has to be
        // set after the stop.
        if (target is not null && Obj.IsAlive(target)) target.SetPositionAndRotation(_scenePosition, _sceneRotation);
    }
}

/// <summary>Animates <see cref="Target"/>'s local position (on a spherical path) and local rotation to the authored values over the clip.</summary>
[Serializable]
public sealed class TransformAnimationAsset : SequenceClip
{
    public string Target = "";
    /// <summary>
    /// Relative to the target's parent, like the rotation below, so the end pose travels with a
    /// moving parent.
    /// </summary>
    public Vector3 FinalLocalPosition;
    public Vector3 FinalLocalEulerRotation;

    public override IEnumerable<string> ReferenceNames => [Target];

    public override ClipBehaviour CreateBehaviour(SequenceDirector director) =>
        new TransformAnimationBehaviour(director.Resolve<Transform>(Target), FinalLocalPosition, FinalLocalEulerRotation);
}

public sealed class TransformAnimationBehaviour(Transform? target, Vector3 finalLocalPosition, Vector3 finalLocalEulerRotation) : ClipBehaviour
{
    private Vector3 _scenePosition;
    private Quaternion _sceneRotation;
    private Vector3 _startPosition;
    private Quaternion _startRotation;
    private Quaternion _finalRotation;

    public override void OnSequenceStart()
    {
        if (target is null) return;
        _scenePosition = target.LocalPosition;
        _sceneRotation = target.LocalRotation;
    }

    public override void OnClipPlay(in ClipFrame frame)
    {
        if (target is null) return;
        _startPosition = target.LocalPosition;
        _startRotation = target.LocalRotation;
        // The authored angles become a quaternion once per clip start, ready for the per-frame
        // blend.
        _finalRotation = Rotation.Euler(finalLocalEulerRotation);
    }

    public override void ProcessFrame(in ClipFrame frame)
    {
        if (target is null) return;
        var t = frame.Progress;
        // The spherical blend curves around the parent's origin instead of cutting straight
        // across: halfway from (1, 0, 0) to (0, 1, 0) is about (0.71, 0.71, 0), not (0.5, 0.5, 0).
        target.LocalPosition = Vec.Slerp(_startPosition, finalLocalPosition, t);
        target.LocalRotation = Rotation.Slerp(_startRotation, _finalRotation, t);
    }

    public override void OnSequenceStop()
    {
        if (target is null || !Obj.IsAlive(target)) return;
        // Local values are restored, so a target given another parent during the sequence gets the
        // same offset from its new parent, not its old place in the world.
        target.LocalPosition = _scenePosition;
        target.LocalRotation = _sceneRotation;
    }
}
