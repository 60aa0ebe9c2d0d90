namespace Tablora;

/// <summary>Small lookups the menu components share: the screen an object belongs to and the texts of
/// objects found by name inside it.</summary>
internal static class MenuText
{
    /// <summary>The screen an object sits on: its topmost ancestor below the canvas (or the root).</summary>
    public static SceneObject ScreenOf(SceneObject o)
    {
        var screen = o;
        while (screen.Parent != null && screen.Parent.GetComponent<UICanvas>() == null) screen = screen.Parent;
        return screen;
    }

    /// <summary>The object of that name in the screen of <paramref name="from"/>, else anywhere active in the scene.</summary>
    public static SceneObject? Find(SceneObject from, string name)
    {
        var screen = ScreenOf(from);
        if (screen.Name == name) return screen;
        return screen.FindDescendant(name) ?? from.Scene.Find(name);
    }

    /// <summary>Shows <paramref name="text"/> on the label or button of the named object; false when there is none.</summary>
    public static bool Set(SceneObject from, string name, string text)
    {
        var o = Find(from, name);
        if (o == null) return false;
        return Set(o, text);
    }

    public static bool Set(SceneObject o, string text)
    {
        if (o.GetComponent<Label>() is { } label) { label.Text = text; return true; }
        if (o.GetComponent<Button>() is { } button) { button.Text = text; return true; }
        return false;
    }

    public static string? Get(SceneObject o) => o.GetComponent<Label>()?.Text ?? o.GetComponent<Button>()?.Text;

    /// <summary>Plays a controller sound when it is set.</summary>
    public static void Play(AudioSource? source)
    {
        if (source != null && !source.IsDestroyed) source.Play();
    }
}

/// <summary>Keeps a scroll list's content as tall as the wrapped text of a label inside it, so a long
/// description scrolls instead of running out of its panel. Sits on the list's content object.</summary>
public sealed class MenuTextFitter : Component
{
    /// <summary>The label to measure; the content's first label when unset.</summary>
    public Label? Text;
    /// <summary>Room kept below the text, in reference units.</summary>
    public float Padding = 8;

    private (string text, float width) fitted = ("\0", -1);

    public override void Start() => Fit();

    public override void Update() => Fit();

    /// <summary>Measures the label at the content's current width and resizes the content when either changed.</summary>
    public void Fit()
    {
        var label = Text ??= gameObject.GetComponentInChildren<Label>();
        var list = gameObject.Parent?.GetComponent<ScrollList>();
        if (label == null || list == null) return;
        var width = UISystem.RectOf(label.gameObject).Width;
        if (fitted.text == label.Text && fitted.width == width) return;
        var textChanged = fitted.text != label.Text;
        fitted = (label.Text, width);
        var view = UISystem.RectOf(list.gameObject).Height;
        list.ContentHeight = MathF.Max(view, label.PreferredHeight(width) + Padding);
        if (textChanged) list.ScrollTo(0);
    }
}
