namespace Gloam.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: nested groups multiply their alphas, and either group turning
/// interactability or raycast blocking off turns it off below. A group with <see cref="IgnoreParentGroups"/>
/// starts afresh. A non-interactable group still blocks presses (its buttons just do not react);
/// turn <see cref="BlocksRaycasts"/> off to let presses through to what lies beneath.
/// </summary>
public sealed class CanvasGroup : UiBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true;
    [SerializeField] private bool _blocksRaycasts = true;
    [SerializeField] private bool _ignoreParentGroups;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }
}
