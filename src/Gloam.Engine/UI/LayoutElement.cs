namespace Gloam.Engine.UI;

/// <summary>
/// Tells a layout group what size this child wants. A negative value means "not set": the group then
/// uses the child's own layout group, its text, or its own size. Flexible weights share the space
/// left over in the group's direction.
/// </summary>
public sealed class LayoutElement : UiBehaviour
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _preferredWidth = -1f;
    [SerializeField] private float _preferredHeight = -1f;
    [SerializeField] private float _flexibleWidth = -1f;
    [SerializeField] private float _flexibleHeight = -1f;

    /// <summary>The group leaves this child alone (it keeps its own anchors and size).</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = value; }

    internal float Preferred(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;
    internal float Flexible(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;
}
