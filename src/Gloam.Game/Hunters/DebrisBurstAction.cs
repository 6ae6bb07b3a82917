using System.Collections;
using Gloam.Engine.Audio;
using Gloam.Engine.Rendering;
using Gloam.Game.Actions;

namespace Gloam.Game.Hunters;

/// <summary>
/// A grave blowing up: the pieces under <c>_debrisRoot</c> are shown and thrown up and out from their
/// start, fall back under gravity and come to rest on the ground; a flash light fades and the blast sound
/// plays. Ends when the pieces have settled. Played instantly, the pieces lie where they came down.
/// </summary>
public sealed class DebrisBurstAction : MyAction
{
    [SerializeField] private Transform? _debrisRoot;
    [SerializeField] private float _upSpeed = 6f;
    [SerializeField] private float _outSpeed = 3f;
    [SerializeField] private float _time = 2.2f;
    [SerializeField] private Light? _flash;
    [SerializeField] private float _flashIntensity = 6f;
    [SerializeField] private AudioSource? _audio;
    [SerializeField] private string _clipPath = "";

    private Vector3[] _start = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spin = Array.Empty<Vector3>();

    protected override void Play()
    {
        CallStartEvent();
        if (_debrisRoot is null)
        {
            CallEndEvent();
            return;
        }
        Launch();
        if (_audio is not null && _clipPath.Length > 0 && AudioClip.Load(_clipPath) is { } clip) _audio.PlayOneShot(clip);
        StartRoutine(Fly());
    }

    public override void PlayInstantly()
    {
        if (_debrisRoot is null) return;
        Launch();
        // Where each piece lands: up, out, down to the ground.
        for (int i = 0; i < _start.Length; i++)
        {
            var t = _debrisRoot.GetChild(i);
            var flat = new Vector3(_velocity[i].X, 0f, _velocity[i].Z);
            var air = 2f * _velocity[i].Y / 9.81f;
            var p = _start[i] + flat * air;
            t.LocalPosition = new Vector3(p.X, 0.05f, p.Z);
        }
        if (_flash is not null) _flash.Intensity = 0f;
    }

    private void Launch()
    {
        var root = _debrisRoot!;
        root.GameObject.SetActive(true);
        var n = root.ChildCount;
        _start = new Vector3[n];
        _velocity = new Vector3[n];
        _spin = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = root.GetChild(i);
            _start[i] = t.LocalPosition;
            var a = Rand.Range(0f, MathF.Tau);
            var o = Rand.Range(0.4f, 1f) * _outSpeed;
            _velocity[i] = new Vector3(MathF.Cos(a) * o, Rand.Range(0.5f, 1f) * _upSpeed, MathF.Sin(a) * o);
            _spin[i] = new Vector3(Rand.Range(-400f, 400f), Rand.Range(-400f, 400f), Rand.Range(-400f, 400f));
        }
    }

    private IEnumerator Fly()
    {
        var root = _debrisRoot!;
        var elapsed = 0f;
        while (elapsed < _time)
        {
            var dt = Time.DeltaTime;
            elapsed += dt;
            for (int i = 0; i < _start.Length && i < root.ChildCount; i++)
            {
                var t = root.GetChild(i);
                var p = t.LocalPosition;
                if (p.Y <= 0.05f && _velocity[i].Y <= 0f) continue;
                _velocity[i].Y -= 9.81f * dt;
                p += _velocity[i] * dt;
                if (p.Y < 0.05f) p.Y = 0.05f;
                t.LocalPosition = p;
                t.LocalRotation *= Rotation.Euler(_spin[i] * dt);
            }
            if (_flash is not null) _flash.Intensity = _flashIntensity * MathF.Max(0f, 1f - elapsed / 0.6f);
            yield return null;
        }
        CallEndEvent();
    }
}
