namespace Tablora;

/// <summary>Fades the icon and caption of a composite button while the button does not respond.</summary>
public sealed class DimWhenDisabled : Component
{
    public Button? Button;
    /// <summary>The panel holding the icon and caption; its opacity fades them.</summary>
    public Panel? Content;
    public float DisabledOpacity = 0.35f;

    public override void LateUpdate()
    {
        var button = Button ?? GetComponent<Button>();
        if (button == null || Content == null) return;
        Content.Opacity = button.Interactable ? 1f : DisabledOpacity;
    }
}
