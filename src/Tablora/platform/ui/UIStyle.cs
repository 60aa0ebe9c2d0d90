/*
 * Supplies starting colours that InputField, Slider and Toggle read into their own fields at
 * construction, so recolouring one control later leaves the others unchanged.
 */
namespace Tablora;

/// <summary>The colours the controls start with (a dark flat theme with a teal accent).</summary>
public static class UIStyle
{
    /// <summary>
    /// Panel starts from its own literal with these same numbers, so a change here does not reach
    /// it.
    /// </summary>
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.12f, 0.86f);
    public static readonly Color ButtonNormal = new(0.18f, 0.22f, 0.28f, 0.96f);
    public static readonly Color ButtonHover = new(0.25f, 0.30f, 0.38f, 0.98f);
    public static readonly Color ButtonPressed = new(0.13f, 0.16f, 0.20f, 1f);
    public static readonly Color ButtonDisabled = new(0.18f, 0.20f, 0.23f, 0.55f);
    public static readonly Color Accent = new(0.16f, 0.68f, 0.62f, 1f);
    public static readonly Color AccentHover = new(0.22f, 0.78f, 0.71f, 1f);
    public static readonly Color AccentPressed = new(0.11f, 0.55f, 0.50f, 1f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(1f, 1f, 1f, 0.5f);
    public static readonly Color FieldColor = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// White at 18% opacity, so the track lightens what lies behind it.
    /// </summary>
    public static readonly Color TrackColor = new(1f, 1f, 1f, 0.18f);
}
