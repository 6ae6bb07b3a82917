namespace Gloam.Game;

/// <summary>
/// Settings of the live game fetched once per run: ad pauses, ads switch, personality test switch, and
/// the one app version whose interstitials are off. Lives for the whole run; a later copy destroys itself.
/// </summary>
public sealed class RemoteConfigManager : Behaviour
{
    public static RemoteConfigManager? Instance => RunLongInstance<RemoteConfigManager>.Slot.Instance;

    public bool IsFetched { get; private set; }
    public string? UnapprovedVersion { get; private set; }
    public float AdMinDelay_MainGame { get; private set; }
    public float AdMinDelay_Stories { get; private set; }
    public bool PersonalityTestEnabled { get; private set; }
    public bool AdsDisabled { get; private set; }

    /// <summary>Raised when fetched settings were applied.</summary>
    public event Action? ConfigFetchedEvent;

    protected override void Awake() => RunLongInstance<RemoteConfigManager>.Slot.Claim(this);

    internal void RaiseConfigFetched() => ConfigFetchedEvent?.Invoke();
}
