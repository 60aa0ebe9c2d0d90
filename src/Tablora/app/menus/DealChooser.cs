using System.Globalization;

namespace Tablora;

/// <summary>What a typed deal number is.</summary>
public enum DealEntry { Number, Empty, NotDigits, TooLarge }

/// <summary>The small panel that takes a deal number: digits from the keyboard, Backspace, Enter or OK deals it,
/// Escape or Cancel closes the panel. A number that cannot be a deal's keeps the panel open with a message
/// saying why. Its texts are the template's.</summary>
public sealed class DealChooser : Component
{
    public const string TemplateName = "ChooseDeal";

    public InputField? NumberInput;
    public Button? OkButton;
    public Button? CancelButton;
    /// <summary>Names the game whose deal is chosen (<see cref="PromptFormat"/>).</summary>
    public Label? Prompt;
    /// <summary>Why the typed number was refused; empty while nothing was refused.</summary>
    public Label? Message;

    public string PromptFormat = Catalogue.Mark("The number of the {0} deal to play:");
    public string EmptyText = Catalogue.Mark("Type a deal number first.");
    public string NotDigitsText = Catalogue.Mark("A deal number is made of the digits 0 to 9 only.");
    public string TooLargeText = Catalogue.Mark("Deal numbers go up to 2147483647.");

    private Action<int>? deal;

    /// <summary>Reads a typed deal number: digits only (blanks around them are let go), at most
    /// <see cref="int.MaxValue"/>.</summary>
    public static DealEntry Parse(string? text, out int number)
    {
        number = 0;
        var t = (text ?? "").Trim();
        if (t.Length == 0) return DealEntry.Empty;
        foreach (var c in t)
            if (c is < '0' or > '9') return DealEntry.NotDigits;
        var digits = t.TrimStart('0');
        if (digits.Length > 10 || !int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out number))
        {
            number = 0;
            return DealEntry.TooLarge;
        }
        return DealEntry.Number;
    }

    /// <summary>Opens the panel over the current screen for <paramref name="gameName"/>; <paramref name="onDeal"/>
    /// gets the number once the panel has closed.</summary>
    public static DealChooser? Open(string gameName, Action<int> onDeal)
    {
        var o = Tablora.PushState(Template.Load(TemplateName), true);
        var chooser = o?.GetComponent<DealChooser>();
        if (chooser == null) return null;
        chooser.deal = onDeal;
        if (chooser.Prompt != null) chooser.Prompt.Text = Catalogue.Format(chooser.PromptFormat, Catalogue.Name(gameName));
        Log.Info("Choosing a deal of " + gameName);
        return chooser;
    }

    public override void Awake()
    {
        OkButton?.onClick.AddListener(Submit);
        CancelButton?.onClick.AddListener(Cancel);
        NumberInput?.onSubmit.AddListener(_ => Submit());
        NumberInput?.onCancel.AddListener(Cancel);
        NumberInput?.onValueChanged.AddListener(_ => Say(""));
        Say("");
    }

    private void Say(string text)
    {
        if (Message != null) Message.Text = text;
    }

    /// <summary>Enter or OK: deals the typed number, or says why it cannot.</summary>
    public void Submit()
    {
        if (IsDestroyed || gameObject.IsGone) return;
        var controller = Tablora.InstanceQuiet;
        var entry = Parse(NumberInput?.Text, out var number);
        if (entry != DealEntry.Number)
        {
            controller?.BackButtonClickSource?.Play();
            Say(entry switch { DealEntry.Empty => EmptyText, DealEntry.NotDigits => NotDigitsText, _ => TooLargeText });
            NumberInput?.Focus();
            return;
        }
        controller?.ButtonClickSource?.Play();
        var then = deal;
        deal = null;
        Close();
        then?.Invoke(number);
    }

    /// <summary>Escape or Cancel: closes the panel; nothing changes.</summary>
    public void Cancel()
    {
        if (IsDestroyed || gameObject.IsGone) return;
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        deal = null;
        Close();
    }

    private void Close()
    {
        if (Tablora.CurrentState == gameObject) Tablora.PopState(true);
    }
}
