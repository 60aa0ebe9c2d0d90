namespace Tablora;

/// <summary>A filled rounded rectangle behind other controls. Its opacity fades it and everything below it
/// in the hierarchy; a panel that blocks input takes every press on it, so nothing under it (other
/// controls or the table) sees the press.</summary>
public sealed class Panel : UIBehaviour
{
    internal override UIKind Kind => UIKind.Panel;

    private Color color = new(0.07f, 0.09f, 0.12f, 0.86f);
    private Color outlineColor = Color.Clear;
    private float opacity = 1, cornerRadius = 12;
    private bool blocksInput, shadow;

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    /// <summary>0..1, multiplies this panel and all its descendants.</summary>
    public float Opacity
    {
        get => opacity;
        set => Set(ref opacity, Math.Clamp(value, 0f, 1f));
    }

    public bool BlocksInput
    {
        get => blocksInput;
        set => Set(ref blocksInput, value);
    }

    /// <summary>In reference units.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, value);
    }

    /// <summary>Draws a soft drop shadow under the panel.</summary>
    public bool Shadow
    {
        get => shadow;
        set => Set(ref shadow, value);
    }

    /// <summary>A thin border; none while transparent.</summary>
    public Color OutlineColor
    {
        get => outlineColor;
        set => Set(ref outlineColor, value);
    }
}
