using Gloam.Engine.UI;
using Gloam.Game.Actions;

namespace Gloam.Game.UI;

/// <summary>A row of check boxes: <c>totalCount</c> boxes, the first <c>progress</c> of them filled.</summary>
public sealed class CountIndicator : Behaviour
{
    [SerializeField] private Transform? _checkboxHolder;
    private Checkbox[] _views = Array.Empty<Checkbox>();
    private bool _isInit;

    public void UpdateView(int totalCount, int progress)
    {
        if (!_isInit)
        {
            _isInit = true;
            _views = (_checkboxHolder ?? Transform).GameObject.GetComponentsInChildren<Checkbox>(includeInactive: true).ToArray();
        }
        foreach (var box in _views) box.Hide();
        var count = Math.Min(totalCount, _views.Length);
        for (int i = 0; i < count; i++)
        {
            _views[i].Show();
            _views[i].SetDone(i < progress);
        }
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>One check box of a <see cref="CountIndicator"/>.</summary>
public sealed class Checkbox : Behaviour
{
    [SerializeField] private GameObject? _fillMark;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public void SetDone(bool isDone) => _fillMark?.SetActive(isDone);
}

/// <summary>Shows its own image exactly while another image is shown, checked after every frame's updates.</summary>
public sealed class ImageStateFollow : Behaviour
{
    [SerializeField] private Image? _target;
    private Image? _img;

    protected override void LateUpdate()
    {
        _img ??= GetComponent<Image>();
        if (_img is null || _target is null) return;
        _img.Enabled = _target.Enabled;
    }
}
