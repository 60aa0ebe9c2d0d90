namespace Tablora;

/// <summary>The system clipboard, as the backend offers it (none when headless).</summary>
public static class Clipboard
{
    /// <summary>Puts plain text on the clipboard; set by the backend.</summary>
    public static Action<string>? SetText { get; set; }

    /// <summary>The last text handed over (tests read it).</summary>
    public static string? LastText { get => lastText.Value; private set => lastText.Value = value; }
    private static readonly Ambient<string?> lastText = new();

    public static bool Copy(string text)
    {
        LastText = text;
        if (SetText == null) return false;
        SetText(text);
        return true;
    }
}
