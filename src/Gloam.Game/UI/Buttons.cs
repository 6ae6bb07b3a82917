using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.SceneStates;

namespace Gloam.Game.UI;

/// <summary>
/// Base of buttons with behaviour of their own: at creation it adds <see cref="OnClick"/> as a listener
/// of the button control on the same object (found once and kept).
/// </summary>
public class ButtonUI : Behaviour
{
    private Button? _btn;

    protected Button? Btn => _btn ??= GetComponent<Button>();

    protected override void Awake()
    {
        if (Btn is null)
        {
            Log.Error(GetType().Name + " " + Name + " has no button on its object.");
            return;
        }
        Btn.OnClick.AddListener(OnClick);
    }

    protected virtual void OnClick()
    {
    }
}

/// <summary>Opens the menu scene (which shows "Menu").</summary>
public sealed class MenuButton : ButtonUI
{
    protected override void OnClick() => GameFlow.Instance.LoadMenuScene();
}

/// <summary>Opens <c>_url</c> in the system browser; only http and https addresses are opened.</summary>
public sealed class OpenUrlButton : ButtonUI
{
    [SerializeField] private string _url = "";

    protected override void OnClick()
    {
        if (!UrlPolicy.IsAllowed(_url))
        {
            Log.Error("OpenUrlButton " + Name + " refused '" + UrlPolicy.Printable(_url) + "': only http and https addresses are opened.");
            return;
        }
        Runtime.Platform.Urls.Open(_url);
    }
}

/// <summary>Reloads the active scene from its last checkpoint.</summary>
public sealed class ReloadLevelButton : ButtonUI
{
    protected override void OnClick()
    {
        SceneStateManager.IsSnapshotLoad = true;
        GameFlow.Instance.ReloadScene();
    }
}
