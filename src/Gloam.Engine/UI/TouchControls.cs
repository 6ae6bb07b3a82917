using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>
/// The on-screen controls of the current runtime by name: buttons ("SprintButton", "InteractButton",
/// "InventoryButton", "CrouchButton"...), joysticks and touchpads. A control is listed from its first
/// activation until it is destroyed, so hiding a held button still reports its release in that frame.
/// Unknown names read as idle (false, zero). Lookups are one dictionary probe, no allocation.
/// </summary>
public static class TouchControls
{
    internal sealed class Registry
    {
        public readonly Dictionary<string, TouchButton> Buttons = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Joystick> Joysticks = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Touchpad> Touchpads = new(StringComparer.Ordinal);
    }

    internal static Registry Current => Runtime.Current.TouchWidgets;

    public static TouchButton? GetButton(string name) => Current.Buttons.GetValueOrDefault(name);
    public static Joystick? GetJoystick(string name) => Current.Joysticks.GetValueOrDefault(name);
    public static Touchpad? GetTouchpad(string name) => Current.Touchpads.GetValueOrDefault(name);

    /// <summary>The named button went down in this frame.</summary>
    public static bool GetButtonDown(string name) => GetButton(name)?.IsPressedThisFrame ?? false;

    /// <summary>The named button came up in this frame.</summary>
    public static bool GetButtonUp(string name) => GetButton(name)?.IsReleasedThisFrame ?? false;

    /// <summary>The named button is held.</summary>
    public static bool IsButtonHeld(string name) => GetButton(name)?.IsDown ?? false;

    /// <summary>The named joystick's direction (x right, y up, length at most 1); zero when absent.</summary>
    public static Vector2 GetJoystickDirection(string name) => GetJoystick(name)?.Direction ?? Vector2.Zero;

    /// <summary>The named touchpad's drag this frame in canvas units (x right, y up); zero when absent.</summary>
    public static Vector2 GetTouchpadDelta(string name) => GetTouchpad(name)?.Delta ?? Vector2.Zero;

    internal static void Add<T>(Dictionary<string, T> map, string name, T control) where T : class
    {
        if (string.IsNullOrEmpty(name)) return;
        map[name] = control;
    }

    internal static void Remove<T>(Dictionary<string, T> map, string name, T control) where T : class
    {
        if (string.IsNullOrEmpty(name)) return;
        if (map.TryGetValue(name, out var c) && ReferenceEquals(c, control)) map.Remove(name);
    }
}
