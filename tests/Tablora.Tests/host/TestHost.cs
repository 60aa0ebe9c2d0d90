namespace Tablora.Tests;

/// <summary>A headless run of the game: a scene with the controller, a fixed frame time, a pointer driven in
/// world or screen coordinates, and the log lines captured. Dispose it to clear every static reference.</summary>
public sealed class TestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public Scene Scene { get; }
    public Tablora Controller { get; }
    public List<Log.Line> Lines { get; }
    public string DataDir { get; }

    public TestHost(int seed = 1, bool showMenu = false, string? dataDir = null, Action<Tablora>? configure = null, bool showTips = false)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "kavelry-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Root = DataDir;
        Settings.Reset();
        // The tips panel would cover the table at every deal; tests that want it switch it back on.
        Settings.SetString("Show_Tips", showTips ? "True" : "False");
        // The solver's verdict searches on a worker after every move; tests of it switch it back on.
        Settings.SetString(global::Tablora.Game.VerdictSetting, "False");
        Log.QuietErrors = true;
        Lines = Log.Capture();
        Rng.SetSeed(seed);
        ResetStatics();
        Scene = new Scene();
        Scene.Active = Scene;
        Scene.Camera.ScreenWidth = 1280;
        Scene.Camera.ScreenHeight = 800;
        var app = Template.Load("App").Instantiate(Scene, null, awaken: false);
        Controller = app.GetComponent<Tablora>()!;
        Controller.ShowMenuAtStart = showMenu;
        configure?.Invoke(Controller);
        Scene.AwakenTree(app);
        Step();
    }

    public static void ResetStatics()
    {
        Game.current = null;
        Board.current = null;
        Card.Sprites = Array.Empty<Sprite?>();
        PlayerStats.Forget();
        StatsManager.Forget();
        GameResults.Forget();
        global::Tablora.Tablora.ResetStack();
    }

    public Game? Game => Game.CurrentQuiet;
    public Board Board => Board.CurrentQuiet!;

    /// <summary>Opens a game by name directly (as --game does) and runs its first frames.</summary>
    public T Open<T>(string gameName, int frames = 1) where T : Game
    {
        var index = Controller.GameIndexOf(gameName);
        Assert.True(index >= 0, "no game " + gameName);
        var game = Controller.LoadSavedGame(index);
        Assert.NotNull(game);
        Step(frames);
        return (T)game!;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Scene.Step(FrameTime);
    }

    /// <summary>Steps until no card glides (or the limit passes).</summary>
    public void Settle(int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && Scene.IsBusy; i++) Scene.Step(FrameTime);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));

    // ---- Pointer ----

    public Vector2 ToScreen(float wx, float wy) => Scene.Camera.WorldToScreen(new Vector3(wx, wy, 0));

    public void PointerAt(Vector2 screen) => Scene.Input.PointerPosition = screen;

    /// <summary>Presses the primary button at a world position and runs the frame.</summary>
    public void Press(float wx, float wy, bool secondary = false)
    {
        var input = Scene.Input;
        input.PointerPosition = ToScreen(wx, wy);
        if (secondary) { input.SecondaryDown = true; input.SecondaryHeld = true; }
        else { input.PrimaryDown = true; input.PrimaryHeld = true; }
        Step();
    }

    /// <summary>Moves the held pointer to a world position in a few frames.</summary>
    public void MoveTo(float wx, float wy, int frames = 3)
    {
        var input = Scene.Input;
        var from = input.PointerPosition;
        var to = ToScreen(wx, wy);
        for (var i = 1; i <= frames; i++)
        {
            input.PointerPosition = new Vector2(from.x + (to.x - from.x) * i / frames, from.y + (to.y - from.y) * i / frames);
            Step();
        }
    }

    /// <summary>Moves the held pointer by a number of screen pixels in one frame.</summary>
    public void MoveByPixels(float dx, float dy)
    {
        var p = Scene.Input.PointerPosition;
        Scene.Input.PointerPosition = new Vector2(p.x + dx, p.y + dy);
        Step();
    }

    public void Release(bool secondary = false)
    {
        var input = Scene.Input;
        if (secondary) { input.SecondaryUp = true; input.SecondaryHeld = false; }
        else { input.PrimaryUp = true; input.PrimaryHeld = false; }
        Step();
    }

    public void Click(float wx, float wy)
    {
        Press(wx, wy);
        Release();
    }

    public void RightClick(float wx, float wy)
    {
        Press(wx, wy, secondary: true);
        Release(secondary: true);
    }

    /// <summary>A double click: two clicks, the second arriving as a touch with tap count 2.</summary>
    public void DoubleClick(float wx, float wy)
    {
        Click(wx, wy);
        var input = Scene.Input;
        input.PointerPosition = ToScreen(wx, wy);
        input.PrimaryDown = true;
        input.PrimaryHeld = true;
        Step();
        input.PrimaryUp = true;
        input.PrimaryHeld = false;
        input.Touches.Add(new Touch(input.PointerPosition, 2));
        Step();
    }

    /// <summary>Drags from one world position to another and releases.</summary>
    public void Drag(float fromX, float fromY, float toX, float toY)
    {
        Press(fromX, fromY);
        MoveTo(toX, toY, 4);
        Release();
    }

    public void Key(Key key, bool ctrl = false)
    {
        Scene.Input.KeysDown.Add(key);
        Scene.Input.Ctrl = ctrl;
        Step();
        Scene.Input.Ctrl = false;
    }

    // ---- Log ----

    public bool Logged(string text) => Lines.Any(l => l.Text == text);

    public int CountLogged(string text) => Lines.Count(l => l.Text == text);

    public IEnumerable<string> Errors => Lines.Where(l => l.IsError).Select(l => l.Text);

    public void Dispose()
    {
        Scene.Clear();
        ResetStatics();
        Log.StopCapture();
        Settings.Reset();
        Scene.Active = new Scene();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
