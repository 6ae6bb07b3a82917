using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.Localization;

namespace Gloam.Game.UI;

/// <summary>
/// Keyboard and gamepad on the screens: Escape (or start) pauses the game and goes back one screen,
/// arrows or the left stick move the focus (held, they repeat), Enter, Space or the gamepad's A press,
/// B goes back, left and right move a focused slider. Times are unscaled, so it works while paused.
/// </summary>
public sealed class MenuKeys
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.12f;
    private const float StickThreshold = 0.5f;
    private const int SliderSteps = 20;

    private Vector2 _heldDirection;
    private float _repeatIn;

    public void Update(ManagerUI manager)
    {
        var input = Runtime.Current.Input;
        var ui = UiSystem.Current;
        var panel = TopPanel(manager);
        if (panel is null || panel.Name == ManagerUI.LoadingPanelName) return;
        // The house ad over everything takes the keys; Escape would pause the game behind it.
        if (Gloam.Game.Services.GameServices.AdOnScreen) return;
        // A key binding takes the next key itself, Escape included.
        if (KeyBindButton.IsWaitingForKey || KeyBindButton.CancelledThisFrame) return;

        var dialog = ConfirmDialog.Current;
        bool inGame = dialog is null && panel is GamePanel;
        bool back = input.GetKeyDown(KeyCode.Escape) || (!inGame && input.GetKeyDown(KeyCode.JoystickButton1));
        if (back)
        {
            if (dialog is not null) dialog.OnNo();
            // The final choice waits for its answer: pausing would put the pause screen under it.
            else if (panel is GamePanel game) { if (!manager.IsFinalChoiceShown) EscapeFromGame(game); }
            else panel.OnBack();
            return;
        }
        if (inGame) return;

        var scope = dialog is not null ? dialog.Transform : panel.NavigationScope;
        var direction = Direction(input);
        if (Repeats(direction))
        {
            var focused = ui.SelectedObject;
            var slider = focused?.GetComponent<Slider>();
            var choice = focused?.GetComponent<ChoiceButton>();
            var rtl = LocalizationManager.GetLanguage() == LanguageCodes.Arabic;
            if (direction.X != 0f && slider is not null && slider.Transform.IsChildOf(scope) && ui.ShowFocus)
                StepSlider(slider, rtl ? -direction.X : direction.X);
            else if (direction.X != 0f && choice is not null && choice.Transform.IsChildOf(scope) && ui.ShowFocus)
                choice.Step(rtl ? -(int)direction.X : (int)direction.X);
            else ui.Navigate(direction, scope, rtl);
        }
        // Return is the UI's own submit; Space and the gamepad's A press the focused control too.
        if (input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.JoystickButton0))
        {
            if (ui.SelectedObject is null) ui.Navigate(Vector2.Zero, scope);
            else ui.SubmitSelected();
        }
    }

    private static void EscapeFromGame(GamePanel game)
    {
        var inventory = game.InventoryView;
        if (inventory is not null && inventory.IsInventoryOpen) inventory.HideInventory();
        else game.OnPauseButton();
    }

    private static PanelUI? TopPanel(ManagerUI manager)
    {
        PanelUI? top = null;
        var panels = manager.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (!Obj.IsAlive(p) || !p.GameObject.ActiveInHierarchy) continue;
            if (p.Name == ManagerUI.LoadingPanelName) return p;
            top ??= p;
        }
        return top;
    }

    private static Vector2 Direction(InputSystem input)
    {
        float x = 0f, y = 0f;
        if (input.GetKey(KeyCode.LeftArrow)) x -= 1f;
        if (input.GetKey(KeyCode.RightArrow)) x += 1f;
        if (input.GetKey(KeyCode.UpArrow)) y -= 1f;
        if (input.GetKey(KeyCode.DownArrow)) y += 1f;
        if (input.GetKey(KeyCode.Tab)) y += input.GetKey(KeyCode.LeftShift) ? -1f : 1f;
        var stick = input.LeftStick;
        if (MathF.Abs(stick.X) > StickThreshold && MathF.Abs(stick.X) >= MathF.Abs(stick.Y)) x = MathF.Sign(stick.X);
        else if (MathF.Abs(stick.Y) > StickThreshold) y = -MathF.Sign(stick.Y);
        // One axis at a time: diagonals would skip rows.
        if (x != 0f && y != 0f) x = 0f;
        return new Vector2(x, y);
    }

    private bool Repeats(Vector2 direction)
    {
        if (direction == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
            return false;
        }
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _repeatIn = RepeatDelay;
            return true;
        }
        _repeatIn -= Time.UnscaledDeltaTime;
        if (_repeatIn > 0f) return false;
        _repeatIn = RepeatInterval;
        return true;
    }

    private static void StepSlider(Slider slider, float sign)
    {
        var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / SliderSteps;
        // A right-to-left slider grows toward the left.
        if (slider.Direction == SliderDirection.RightToLeft) sign = -sign;
        slider.Value = Math.Clamp(slider.Value + sign * step, slider.MinValue, slider.MaxValue);
    }
}
