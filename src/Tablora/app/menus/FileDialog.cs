namespace Tablora;

/// <summary>The file dialog of "Save Game As…" and "Open Game…": the folders and game files of one folder, a
/// name field, the folder above and the documents folder a click away. The name field keeps the keyboard: typing
/// names the file, Up and Down choose in the list (a file's name goes into the field), Enter saves or opens (a
/// folder's name moves into it), Backspace in an empty field goes up a folder, Tab goes over to the buttons and
/// back, Escape closes. A click chooses a row, a double click (or a second click) opens it; the wheel scrolls.</summary>
public sealed class FileDialog : Component
{
    public Label? Title;
    public Label? FolderText;
    public ScrollList? List;
    public Template? RowTemplate;
    public InputField? NameField;
    public Label? Message;
    public Button? ActionButton;
    public Button? CancelButton;
    public Button? UpButton;
    public Button? DocumentsButton;
    /// <summary>"Replace it?", asked before a file is written over.</summary>
    public SceneObject? ConfirmPanel;
    public Label? ConfirmText;
    public Button? ReplaceButton;
    public Button? KeepButton;

    public float RowHeight = 40;
    public float RowSpacing = 2;
    /// <summary>Most entries listed in one folder.</summary>
    public int MaxEntries = 1000;
    /// <summary>Seconds between two clicks on a row that make a double click.</summary>
    public float DoubleClickSeconds = 0.45f;
    public Color RowColor = new(0.18f, 0.22f, 0.28f, 0.96f);
    public Color SelectedRowColor = new(0.165f, 0.682f, 0.620f, 1f);
    public Color SelectedRowHoverColor = new(0.22f, 0.78f, 0.71f, 1f);
    public Color ErrorColor = new(1f, 0.72f, 0.45f, 1f);
    public Color InfoColor = new(1f, 1f, 1f, 0.67f);

    /// <summary>Saving (else opening).</summary>
    public bool Saving { get; private set; }

    /// <summary>The folder shown.</summary>
    public string CurrentFolder { get; private set; } = "";

    /// <summary>The entries shown, folders first: their names and whether each is a folder.</summary>
    public IReadOnlyList<(string name, bool folder)> Entries => entries;

    /// <summary>The chosen row, or −1.</summary>
    public int Selected => selected;

    private readonly List<(string name, bool folder)> entries = new();
    private readonly List<Button> rows = new();
    private int selected = -1;
    private Color rowHover;
    private int lastClickRow = -1;
    private float lastClickTime = float.NegativeInfinity;
    private string pendingReplace = "";

    /// <summary>Shows the dialog over the current screen.</summary>
    public static FileDialog? Show(Template template, bool saving)
    {
        var o = Tablora.PushState(template, true);
        var dialog = o?.GetComponent<FileDialog>();
        if (dialog == null) return null;
        dialog.Saving = saving;
        dialog.Begin();
        return dialog;
    }

    public override void Awake()
    {
        ActionButton?.onClick.AddListener(Act);
        CancelButton?.onClick.AddListener(Close);
        UpButton?.onClick.AddListener(GoUp);
        DocumentsButton?.onClick.AddListener(() => ShowFolder(GameFile.DocumentsFolder(), null));
        ReplaceButton?.onClick.AddListener(ReplaceConfirmed);
        KeepButton?.onClick.AddListener(ReplaceRefused);
        if (NameField != null)
        {
            NameField.CharacterLimit = GameFile.MaxNameLength;
            NameField.onSubmit.AddListener(_ =>
            {
                Act();
                // Enter lets go of the field; while the dialog stays, typing goes on in it.
                if (!gameObject.IsGone && Tablora.CurrentState == gameObject && ConfirmPanel is not { ActiveSelf: true }) NameField.Focus();
            });
            NameField.onCancel.AddListener(Close);
            NameField.onOtherKey.AddListener(OtherKey);
        }
    }

    private void Begin()
    {
        if (Title != null) Title.Text = Saving ? GameFileTexts.SaveTitle : GameFileTexts.OpenTitle;
        if (ActionButton != null) ActionButton.Text = Saving ? GameFileTexts.SaveButton : GameFileTexts.OpenButton;
        var last = Settings.GetString(GameFile.FolderSetting, "");
        var folder = last.Length > 0 && Path.IsPathRooted(last) && Directory.Exists(last) ? last : GameFile.DocumentsFolder();
        ShowFolder(folder, null);
        if (NameField != null && Saving && Game.CurrentQuiet is { } game) NameField.Text = game.GameName;
        NameField?.Focus();
    }

    // ---- The folder ----

    /// <summary>Lists <paramref name="folder"/>: its folders, then its game files, each by name (hidden ones
    /// left out); <paramref name="choose"/> is chosen when it is among them.</summary>
    public void ShowFolder(string folder, string? choose)
    {
        var problem = "";
        try
        {
            folder = Path.GetFullPath(folder);
            var found = new List<(string name, bool folder)>();
            foreach (var path in Directory.EnumerateFileSystemEntries(folder))
            {
                var name = Path.GetFileName(path);
                if (name.Length == 0 || name[0] == '.') continue;
                var kind = DataFolder.KindOfPath(path, out _);
                if (kind == FileKind.Folder) found.Add((name, true));
                else if (kind == FileKind.Regular && name.EndsWith(GameFile.Extension, StringComparison.OrdinalIgnoreCase)) found.Add((name, false));
                if (found.Count > MaxEntries) break;
            }
            if (found.Count > MaxEntries)
            {
                found.RemoveAt(found.Count - 1);
                problem = Catalogue.Format(GameFileTexts.TooManyEntries, MaxEntries);
            }
            found.Sort((a, b) => a.folder != b.folder ? (a.folder ? -1 : 1) : string.Compare(a.name, b.name, StringComparison.CurrentCultureIgnoreCase));
            entries.Clear();
            entries.AddRange(found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Could not list " + folder + ": " + e.Message);
            Say(GameFileTexts.FolderUnreadable, error: true);
            return;
        }
        CurrentFolder = folder;
        Settings.SetString(GameFile.FolderSetting, folder);
        if (FolderText != null)
        {
            FolderText.Verbatim = true;
            FolderText.Text = Shown(folder);
        }
        if (UpButton != null) UpButton.Interactable = Directory.GetParent(folder) != null;
        BuildRows();
        selected = -1;
        lastClickRow = -1;
        var at = choose == null ? -1 : entries.FindIndex(e => e.name == choose);
        if (at >= 0) Select(at, fillName: false);
        Say(problem, error: false);
    }

    /// <summary>The folder as the player reads it: the home folder as "~", a long path cut from the left.</summary>
    private static string Shown(string folder)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && (folder == home || folder.StartsWith(home.TrimEnd('/') + "/", StringComparison.Ordinal)))
            folder = "~" + folder[home.TrimEnd('/').Length..];
        return folder.Length > 64 ? "…" + folder[^63..] : folder;
    }

    private void BuildRows()
    {
        foreach (var row in rows) if (!row.gameObject.IsGone) Scene.Destroy(row.gameObject);
        rows.Clear();
        var content = List?.Content;
        if (content == null || RowTemplate == null) return;
        for (var i = 0; i < entries.Count; i++)
        {
            var index = i;
            var (name, folder) = entries[i];
            var o = RowTemplate.Instantiate(Scene, content);
            o.Name = "Row" + i;
            var rect = o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(1, 0);
            rect.OffsetMin = new Vector2(0, i * (RowHeight + RowSpacing));
            rect.OffsetMax = new Vector2(0, i * (RowHeight + RowSpacing) + RowHeight);
            var button = o.GetComponent<Button>()!;
            button.NormalColor = RowColor;
            if (o.FindChild("Label") is { } label)
            {
                // A file's name is the player's, never an interface text.
                if (label.GetComponent<Label>() is { } l) l.Verbatim = true;
                MenuText.Set(label, folder ? name + "/" : name);
            }
            if (o.FindChild("Note") is { } note) MenuText.Set(note, folder ? GameFileTexts.FolderNote : Modified(Path.Combine(CurrentFolder, name)));
            button.onClick.AddListener(() => RowClicked(index));
            rows.Add(button);
        }
        if (List != null)
        {
            List.ContentHeight = Math.Max(0, entries.Count * (RowHeight + RowSpacing) - RowSpacing);
            List.ScrollTo(0);
        }
    }

    private static string Modified(string path)
    {
        try
        {
            return File.GetLastWriteTime(path).ToString("yyyy-MM-dd  HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    // ---- Choosing ----

    private void Select(int index, bool fillName)
    {
        if (selected >= 0 && selected < rows.Count)
        {
            rows[selected].NormalColor = RowColor;
            rows[selected].HoverColor = rowHover;
        }
        selected = index;
        if (index < 0 || index >= rows.Count) return;
        rowHover = rows[index].HoverColor;
        rows[index].NormalColor = SelectedRowColor;
        rows[index].HoverColor = SelectedRowHoverColor;
        if (fillName && NameField != null) NameField.Text = entries[index].name;
        if (rows[index].GetComponent<UIRect>() is { } rect && List != null)
        {
            UISystem.For(Scene).Layout();
            List.ScrollIntoView(rect);
        }
    }

    private void RowClicked(int index)
    {
        var now = Scene.Time;
        var twice = index == lastClickRow && now - lastClickTime <= DoubleClickSeconds;
        lastClickRow = index;
        lastClickTime = now;
        Select(index, fillName: true);
        NameField?.Focus();
        if (twice)
        {
            lastClickRow = -1;
            Act();
        }
    }

    private void OtherKey(Key key)
    {
        switch (key)
        {
            case Key.Up when entries.Count > 0:
                Select(selected <= 0 ? 0 : selected - 1, fillName: true);
                break;
            case Key.Down when entries.Count > 0:
                Select(selected < 0 ? 0 : Math.Min(entries.Count - 1, selected + 1), fillName: true);
                break;
            case Key.Backspace:
                GoUp();
                break;
            case Key.Tab:
                NameField?.Blur();
                if (ActionButton != null) UISystem.For(Scene).SetKeyFocus(ActionButton);
                break;
        }
    }

    public void GoUp()
    {
        var parent = Directory.GetParent(CurrentFolder);
        if (parent == null) return;
        ShowFolder(parent.FullName, Path.GetFileName(CurrentFolder.TrimEnd('/')));
    }

    // ---- Saving and opening ----

    /// <summary>Enter, the action button or a double click: a folder's name moves into it; any other name is
    /// the file to save or open.</summary>
    public void Act()
    {
        if (ConfirmPanel is { ActiveSelf: true }) return;
        var typed = NameField?.Text.Trim() ?? "";
        if (typed.Length == 0 && selected >= 0 && entries[selected].folder) typed = entries[selected].name;
        if (typed == "..")
        {
            GoUp();
            ClearName();
            return;
        }
        if (typed.Length > 0 && entries.Any(e => e.folder && e.name == typed))
        {
            ShowFolder(Path.Combine(CurrentFolder, typed), null);
            ClearName();
            return;
        }
        var name = GameFile.FileNameFor(typed, out var problem);
        if (name == null)
        {
            Say(problem!, error: true);
            return;
        }
        var path = Path.Combine(CurrentFolder, name);
        if (Saving) Save(path, name);
        else Open(path, name);
    }

    private void ClearName()
    {
        if (NameField != null) NameField.Text = "";
        NameField?.Focus();
    }

    private void Save(string path, string name)
    {
        switch (DataFolder.KindOfPath(path, out _))
        {
            case FileKind.Folder:
                Say(Catalogue.Format(GameFileTexts.IsFolder, name), error: true);
                return;
            case FileKind.Regular or FileKind.Other:
                pendingReplace = path;
                if (ConfirmText != null) ConfirmText.Text = Catalogue.Format(GameFileTexts.Replace, name);
                NameField?.Blur();
                ConfirmPanel?.SetActive(true);
                if (ConfirmPanel == null) ReplaceConfirmed();
                return;
        }
        Write(path, name);
    }

    private void ReplaceConfirmed()
    {
        ConfirmPanel?.SetActive(false);
        var path = pendingReplace;
        pendingReplace = "";
        if (path.Length > 0) Write(path, Path.GetFileName(path));
    }

    private void ReplaceRefused()
    {
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        pendingReplace = "";
        ConfirmPanel?.SetActive(false);
        NameField?.Focus();
    }

    private void Write(string path, string name)
    {
        var game = Game.CurrentQuiet;
        var bytes = game != null ? GameFile.Write(game, out var problem) : GameFile.WriteSaved(out problem);
        if (bytes != null) problem = GameFile.WriteFile(path, bytes);
        if (problem != GameFileProblem.None)
        {
            Say(GameFileTexts.For(problem, name), error: true);
            return;
        }
        Tablora.InstanceQuiet?.ButtonClickSource?.Play();
        Settings.Save();
        Close();
    }

    private void Open(string path, string name)
    {
        var contents = GameFile.Load(path, out var problem, out _);
        if (contents == null)
        {
            Say(GameFileTexts.For(problem, name), error: true);
            return;
        }
        var controller = Tablora.InstanceQuiet;
        controller?.ButtonClickSource?.Play();
        Settings.Save();
        // The dialog and the pause screen go; the opened game takes the table's (or the menu's) place.
        if (Tablora.CurrentState == gameObject) Tablora.PopState(true);
        if (controller != null && controller.gamePaused)
        {
            controller.UnPause();
            controller.gamePaused = false;
        }
        GameFile.Start(contents);
    }

    public void Close()
    {
        Tablora.InstanceQuiet?.BackButtonClickSource?.Play();
        if (Tablora.CurrentState == gameObject) Tablora.PopState(true);
    }

    private void Say(string text, bool error)
    {
        if (Message == null) return;
        Message.Text = text;
        Message.Color = error ? ErrorColor : InfoColor;
    }
}

/// <summary>Opens the file dialog to save the running game (on the main menu: the saved game) to a file.
/// Not offered while there is nothing to save.</summary>
public sealed class SaveGameAsOnClick : MenuButtonHandler
{
    public Template? Dialog;

    public override void Start()
    {
        if (button != null) button.Interactable = Game.CurrentQuiet is { gameOver: false } || Game.CurrentQuiet == null && Game.HasSaved;
    }

    public override void OnClick()
    {
        if (Dialog == null) return;
        MenuText.Play(Controller?.ButtonClickSource);
        FileDialog.Show(Dialog, saving: true);
    }
}

/// <summary>Opens the file dialog to open a game file.</summary>
public sealed class OpenGameOnClick : MenuButtonHandler
{
    public Template? Dialog;

    public override void OnClick()
    {
        if (Dialog == null) return;
        MenuText.Play(Controller?.ButtonClickSource);
        FileDialog.Show(Dialog, saving: false);
    }
}
