using Gloam.Game.Actions;

namespace Gloam.Game.UI;

/// <summary>
/// A switchable panel: shown by activating its object, hidden by deactivating it. May hold named blocks
/// that scene bindings show and hide.
/// </summary>
public class PanelUI : Behaviour
{
    [SerializeField] protected string _name = "";
    [SerializeField] protected BlockUI[] _blocks = Array.Empty<BlockUI>();

    /// <summary>The panel's name, compared exactly.</summary>
    public new string Name => _name;

    // A block list the scene left unset reads as empty.
    private BlockUI[] Blocks => _blocks ?? Array.Empty<BlockUI>();

    public virtual void Show() => GameObject.SetActive(true);

    /// <summary>Deactivates the panel; a destroyed panel is left alone.</summary>
    public virtual void Hide()
    {
        if (Obj.IsAlive(this) && Obj.IsAlive(GameObject)) GameObject.SetActive(false);
    }

    /// <summary>
    /// One screen back (Escape or the gamepad's B): closes an open block first, else presses the panel's
    /// button named "Back" when it has one. Returns whether anything happened.
    /// </summary>
    public virtual bool OnBack()
    {
        if (CloseOpenBlock()) return true;
        var back = FindBackButton(Transform);
        if (back is null) return false;
        back.Press();
        return true;
    }

    private static Gloam.Engine.UI.Button? FindBackButton(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == "Back" && child.GameObject.GetComponent<Gloam.Engine.UI.Button>() is { } b) return b;
            if (FindBackButton(child) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Where the keys move the focus: the innermost open block (a list drawn over the panel hides the
    /// panel's own buttons), else the whole panel.
    /// </summary>
    public Transform NavigationScope
    {
        get
        {
            var blocks = Blocks;
            for (int i = blocks.Length - 1; i >= 0; i--)
            {
                var block = blocks[i];
                if (Obj.IsAlive(block) && block.GameObject.ActiveInHierarchy) return block.InnermostOpen().Transform;
            }
            return Transform;
        }
    }

    /// <summary>Steps back out of the last open block (a list over the panel), if one is open.</summary>
    protected bool CloseOpenBlock()
    {
        var blocks = Blocks;
        for (int i = blocks.Length - 1; i >= 0; i--)
        {
            var block = blocks[i];
            if (Obj.IsAlive(block) && block.GameObject.ActiveInHierarchy && block.OnBack()) return true;
        }
        return false;
    }

    public virtual void HideAllBlocks()
    {
        foreach (var block in Blocks)
        {
            if (Obj.IsAlive(block)) block.Hide();
        }
    }

    public void ShowBlock(string blockName) => GetBlock(blockName)?.Show();

    public void ShowBlock(string blockName, float showTime) => GetBlock(blockName)?.Show(showTime);

    public void HideBlock(string blockName) => GetBlock(blockName)?.Hide();

    private BlockUI? GetBlock(string blockName)
    {
        foreach (var block in Blocks)
        {
            if (Obj.IsAlive(block) && block.Name == blockName) return block;
        }
        Log.Error("Panel '" + base.Name + "' has no block '" + blockName + "'.");
        return null;
    }
}
