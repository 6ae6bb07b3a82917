using Gloam.Engine.Animation;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Hunters;

/// <summary>
/// The grandmother's spell made visible: while the "Spell" bool is set her arms stay raised (the figure's
/// gesture is fired again and again), a glowing orb swells and pulses over her hands and its light flickers.
/// </summary>
public sealed class SpellGlow : Behaviour
{
    [SerializeField] private Animator? _animator;
    [SerializeField] private Transform? _orb;
    [SerializeField] private Light? _light;
    [SerializeField] private string _gestureTrigger = "Curse";
    [SerializeField] private float _gestureEvery = 1f;
    [SerializeField] private float _lightIntensity = 3f;

    private int _spellId;
    private float _weight;
    private float _time;
    private float _gestureTimer;

    protected override void Start()
    {
        _spellId = Animator.StringToHash(BabkaCastSpellState.SpellBool);
        Apply();
    }

    protected override void Update()
    {
        var on = _animator is not null && _animator.GetBool(_spellId);
        var dt = Time.DeltaTime;
        _time += dt;
        _weight = Mathf.MoveTowards(_weight, on ? 1f : 0f, dt * 2f);
        if (on)
        {
            _gestureTimer -= dt;
            if (_gestureTimer <= 0f)
            {
                _gestureTimer = _gestureEvery;
                _animator!.SetTrigger(_gestureTrigger);
            }
        }
        else _gestureTimer = 0f;
        Apply();
    }

    private void Apply()
    {
        var pulse = 0.8f + 0.2f * MathF.Sin(_time * 9f) + 0.1f * MathF.Sin(_time * 23f);
        if (_orb is not null)
        {
            _orb.GameObject.SetActive(_weight > 0.01f);
            _orb.LocalScale = Vector3.One * (0.35f * _weight * pulse);
        }
        if (_light is not null) _light.Intensity = _lightIntensity * _weight * pulse;
    }
}
