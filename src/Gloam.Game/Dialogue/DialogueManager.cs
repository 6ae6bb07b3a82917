using Gloam.Engine.UI;
using Gloam.Game.App;
using Gloam.Game.Localization;

namespace Gloam.Game.Dialogue;

/// <summary>
/// The game screen's subtitle box (the game panel's <c>DialogueView</c>): the speaker's name and the
/// line, shown for the last player that showed one. A player's hide only clears its own line, so a
/// finished speaker never hides another's. With subtitles off nothing shows, but the speaker is still
/// remembered so its later hide works.
/// </summary>
public class DialogueManager : Behaviour
{
    [SerializeField] private GameObject? _holder;
    [SerializeField] private Text? _actorNameTextField;
    [SerializeField] private Text? _messageTextField;

    private DialoguePlayer? _currentPlayer;

    public DialoguePlayer? CurrentPlayer => _currentPlayer;

    /// <summary>The box is on screen.</summary>
    public bool IsShown => _holder is not null && _holder.ActiveSelf;

    public string ActorText => _actorNameTextField?.Value ?? "";
    public string MessageText => _messageTextField?.Value ?? "";

    public void ShowDialogueLine(DialogueLineData lineInfo, DialoguePlayer player)
    {
        _currentPlayer = player;
        if (PlayerData.IsSubtitlesOff) return;
        _holder?.SetActive(true);
        if (_actorNameTextField is not null) _actorNameTextField.Value = LocalizationManager.GetText(lineInfo.ActorName) + ":";
        if (_messageTextField is not null) _messageTextField.Value = LocalizationManager.GetText(lineInfo.LineText);
    }

    public void HideDialogue(DialoguePlayer player)
    {
        if (player != _currentPlayer) return;
        _holder?.SetActive(false);
    }
}
