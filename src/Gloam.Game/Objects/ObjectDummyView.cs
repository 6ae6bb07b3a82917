using Gloam.Game.Actions;

namespace Gloam.Game.Objects;

/// <summary>A model of an item shown in the player's hands.</summary>
public sealed class ObjectDummyView : Behaviour
{
    [SerializeField] private ObjectData? _data;

    public new string Name => _data?.Name ?? "";

    public void Show(bool show) => GameObject.SetActive(show);
}

/// <summary>The hand views of the player; shows the one matching the held item.</summary>
public sealed class ObjectsViewManager : Behaviour
{
    [SerializeField] private ObjectDummyView[] _views = Array.Empty<ObjectDummyView>();

    public void HideAll()
    {
        foreach (var v in _views) v.Show(false);
    }

    public ObjectDummyView? GetObjectView(string objectName)
    {
        foreach (var v in _views)
        {
            if (v.Name == objectName) return v;
        }
        return null;
    }

    /// <summary>Hides all views, then shows every view with this name (several may match).</summary>
    public void ShowObjectView(string objectName)
    {
        HideAll();
        foreach (var v in _views)
        {
            if (v.Name == objectName) v.Show(true);
        }
    }
}
