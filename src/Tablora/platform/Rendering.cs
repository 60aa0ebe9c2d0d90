namespace Tablora;

/// <summary>A picture handle. The backend turns <see cref="Path"/> into a texture; headless runs keep only the handle.
/// Pictures made at run time (a player's own card back) carry their pixels.</summary>
public sealed class Sprite
{
    public Sprite(string path, float width = 1.5f, float height = 2.1f)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    /// <summary>Size in world units when drawn at scale 1.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>RGBA pixels of a picture made at run time, with their size; none for built-in art.</summary>
    public byte[]? Pixels { get; init; }
    public int PixelWidth { get; init; }
    public int PixelHeight { get; init; }
    /// <summary>Bumped when the pixels of a run-time picture change, so the backend uploads them again.</summary>
    public int Version { get; init; }

    public override string ToString() => Path;
}

/// <summary>Draws a sprite at its object's position, scaled by the object's scale, tinted.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? sprite;
    private Color color = Color.White;
    public int SortingOrder;

    internal override bool WantsUpdate => false;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (sprite != value) { sprite = value; MarkChanged(); } }
    }

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; MarkChanged(); } }
    }

    /// <summary>Draw size in world units at scale 1; when zero, the sprite's own size.</summary>
    public float Width, Height;

    /// <summary>Draws a filled rounded rectangle in <see cref="Color"/> instead of a picture (highlight overlays, spots).</summary>
    public bool Solid;

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    private void MarkChanged()
    {
        if (gameObject != null) Scene.MarkChanged();
    }
}

/// <summary>World-space text (labels on the table such as the stock's remaining passes).</summary>
public sealed class Text : Component
{
    private string text = "";
    public float FontSize = 0.6f;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.Center;

    internal override bool WantsUpdate => false;

    public string Value
    {
        get => text;
        set { if (text != value) { text = value; if (gameObject != null) Scene.MarkChanged(); } }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A sound source: plays a named clip now or after a delay. The backend synthesises the clips.</summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Volume = 1f;

    internal override bool WantsUpdate => false;

    public void Play() => Scene.Audio.Enqueue(Clip, Volume, 0);

    public void PlayDelayed(float delay) => Scene.Audio.Enqueue(Clip, Volume, delay);
}

/// <summary>Sounds asked for, waiting for the backend; each due at a scene time.</summary>
public sealed class AudioQueue
{
    public readonly record struct Request(string Clip, float Volume, float Delay);
    private readonly List<Request> pending = new();
    /// <summary>Every clip played, in order (tests read it).</summary>
    public readonly List<string> History = new();

    /// <summary>The master volume 0..1 set by the options.</summary>
    public static float MasterVolume { get => masterVolume.Value; set => masterVolume.Value = value; }
    private static readonly Ambient<float> masterVolume = new(() => 1f);

    internal void Enqueue(string clip, float volume, float delay)
    {
        pending.Add(new Request(clip, volume, delay));
        if (History.Count < 10000) History.Add(clip);
    }

    public List<Request> Take()
    {
        var list = new List<Request>(pending);
        pending.Clear();
        return list;
    }
}
