namespace Tablora;

/// <summary>A picture filling its rectangle (or fitted inside it, keeping its proportions), tinted.</summary>
public sealed class Image : UIBehaviour
{
    private Sprite? sprite;
    private Color color = Color.White;
    private bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; Changed(); } }
    }

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    /// <summary>Where the picture goes inside a rectangle: all of it, or the largest centred box of the sprite's proportions.</summary>
    public Rect Fit(Rect r)
    {
        if (!preserveAspect || sprite == null) return r;
        float w = sprite.PixelWidth > 0 ? sprite.PixelWidth : sprite.Width;
        float h = sprite.PixelHeight > 0 ? sprite.PixelHeight : sprite.Height;
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var s = MathF.Min(r.Width / w, r.Height / h);
        return new Rect(r.X + (r.Width - w * s) / 2, r.Y + (r.Height - h * s) / 2, w * s, h * s);
    }
}
