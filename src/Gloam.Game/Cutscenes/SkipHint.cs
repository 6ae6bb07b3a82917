namespace Gloam.Game.Cutscenes;

/// <summary>Shows its label ("P: skip") while any sequence plays.</summary>
public sealed class SkipHint : Behaviour
{
    [SerializeField] private GameObject? _label;

    protected override void Update()
    {
        if (_label is null) return;
        var show = TimelinePlayer.AnyPlaying;
        if (_label.ActiveSelf != show) _label.SetActive(show);
    }
}
