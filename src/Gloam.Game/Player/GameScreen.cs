using Gloam.Game.UI;

namespace Gloam.Game.Player;

/// <summary>
/// The scene's game panel, looked up once per panel manager: per-frame callers (the interaction ray)
/// must not search the panel list by name every frame, nor log a missing panel every frame.
/// </summary>
internal static class GameScreen
{
    internal sealed class Cache
    {
        public ManagerUI? Manager;
        public GamePanel? Panel;
    }

    /// <summary>The game panel of the current UI manager, or null in scenes without one.</summary>
    public static GamePanel? Panel
    {
        get
        {
            var manager = ManagerUI.Instance;
            if (manager is null) return null;
            var cache = Runtime.Current.GetState<Cache>();
            if (!ReferenceEquals(cache.Manager, manager) || (cache.Panel is not null && !Obj.IsAlive(cache.Panel)))
            {
                cache.Manager = manager;
                cache.Panel = FindGamePanel(manager);
            }
            return cache.Panel;
        }
    }

    private static GamePanel? FindGamePanel(ManagerUI manager)
    {
        foreach (var panel in manager.Panels)
        {
            if (panel is GamePanel game && Obj.IsAlive(game) && game.Name == ManagerUI.GamePanelName) return game;
        }
        return null;
    }
}
