namespace Gloam.Game.SetPieces;

/// <summary>Switches its object off (or destroys it) a fixed time after each time it is switched on.</summary>
public sealed class LifeTimer : Behaviour
{
    [SerializeField] private float _lifeTime = 3f;
    [SerializeField] private bool _deactivate = true;

    private float _left;

    public void Configure(float lifeTime, bool deactivate)
    {
        _lifeTime = lifeTime;
        _deactivate = deactivate;
        _left = lifeTime;
    }

    protected override void OnEnable() => _left = _lifeTime;

    /// <summary>An object that is still showing goes when its timer runs out instead of switching off; one already off goes now.</summary>
    public static void DestroyWhenDone(GameObject go)
    {
        var timer = go.GetComponent<LifeTimer>();
        if (timer is null || !go.ActiveInHierarchy)
        {
            Obj.Destroy(go);
            return;
        }
        timer._deactivate = false;
    }

    /// <summary>Destroys the object after the given time (at once when none is left).</summary>
    public static void DestroyAfter(GameObject go, float seconds)
    {
        if (seconds <= 0f || !go.ActiveInHierarchy)
        {
            Obj.Destroy(go);
            return;
        }
        var timer = go.GetComponent<LifeTimer>() ?? go.AddComponent<LifeTimer>();
        timer.Configure(seconds, deactivate: false);
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left > 0f) return;
        if (_deactivate) GameObject.SetActive(false);
        else Obj.Destroy(GameObject);
    }
}
