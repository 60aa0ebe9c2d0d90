namespace Tablora;

/// <summary>The orthographic table camera: centred on (CenterX, CenterY), looking along +z from z = -100.
/// <see cref="Size"/> is half the visible height in world units; the visible width follows the window's aspect.</summary>
public sealed class OrthoCamera
{
    public float Size { get; set; } = 7f;
    public float CenterX { get; set; }
    public float CenterY { get; set; }
    public const float Z = -100f;

    /// <summary>The window size in pixels; the backend keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 800;

    /// <summary>Tables are laid out inside a 4:3 area; a window narrower than that widens the view instead of
    /// cutting piles off at the sides.</summary>
    public const float NarrowestAspect = 4f / 3f;

    public float Aspect => ScreenHeight <= 0 ? 1 : (float)ScreenWidth / ScreenHeight;
    /// <summary>Half the visible height actually shown: <see cref="Size"/>, or more in a narrow window.</summary>
    public float EffectiveSize => Size * MathF.Max(1f, NarrowestAspect / Aspect);
    public float VisibleHeight => 2 * EffectiveSize;
    public float VisibleWidth => 2 * EffectiveSize * Aspect;
    public float PixelsPerUnit => ScreenHeight / VisibleHeight;

    /// <summary>Screen pixels (origin top-left, y down) to world units (y up).</summary>
    public Vector3 ScreenToWorld(float sx, float sy)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(CenterX + (sx - ScreenWidth / 2f) / ppu, CenterY - (sy - ScreenHeight / 2f) / ppu, Z);
    }

    public Vector2 WorldToScreen(Vector3 w)
    {
        var ppu = PixelsPerUnit;
        return new Vector2(ScreenWidth / 2f + (w.x - CenterX) * ppu, ScreenHeight / 2f - (w.y - CenterY) * ppu);
    }

    /// <summary>The pointer ray through a screen point: origin on the camera plane, direction +z.</summary>
    public Ray ScreenPointToRay(float sx, float sy) => new(ScreenToWorld(sx, sy));
}

/// <summary>A ray along +z from an origin on the camera plane (the camera is orthographic).</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public Ray(Vector3 origin) => this.origin = origin;
}
