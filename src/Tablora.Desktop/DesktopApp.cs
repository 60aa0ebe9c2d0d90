using System.Diagnostics;
using Raylib_cs;

namespace Tablora.Desktop;

/// <summary>The window and its frame loop. While anything moves, a routine or timer is due, or the pointer
/// is down, frames run at 60 per second; otherwise nothing is stepped or drawn and the loop sleeps in the
/// event wait until input or the next due time.</summary>
internal sealed class DesktopApp : IDisposable
{
    private readonly CommandLine options;
    private readonly Stopwatch clock;
    private readonly Scene scene = new();
    private Tablora? controller;
    private IdleWaker? waker;
    private ClickWatcher? clicks;
    private readonly InputFeeder input = new();
    private readonly TableRenderer table = new();
    private bool quit;
    // The library keeps a close request only until its next poll of the window system (each poll resets it),
    // so it is taken after every poll: a close seen while drawing must not be lost to the wait that follows.
    private bool closeRequested;
    // --demo: "Show me" starts once the table is dealt.
    private bool demoPending;
    private int lastWidth, lastHeight;
    private bool lastFocused = true;

    public DesktopApp(CommandLine options, Stopwatch clock)
    {
        this.options = options;
        this.clock = clock;
    }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.Frames == null) flags |= ConfigFlags.VSyncHint;
        Native.PrepareGraphics();
        Fonts.StartLookup();
        // The screens and the first table are read and parsed while the window opens.
        var preload = Task.Run(() => Template.Preload("App", "GameOverlay", "Card", "Highlight", "MainMenu", FirstTable()));
        var paintFelt = Task.Run(() => BackgroundArt.PaintAhead("GreenFelt"));
        var beforeWindow = clock.ElapsedMilliseconds;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Kavelry Solitaire");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kavelry-solitaire: could not open a window (is a display available?)");
            return 1;
        }
        Raylib.SetWindowMinSize(800, 500);
        CardArt.ShareShapesSampling();
        Raylib.SetExitKey(KeyboardKey.Null);
        Log.Info("Window open after " + clock.ElapsedMilliseconds + " ms (" + beforeWindow + " ms before the window was asked for)");

        // Clear the first frame at once so the window shows felt while the rest starts.
        Raylib.BeginDrawing();
        Native.ClearFirstFrame(new Raylib_cs.Color(22, 96, 52, 255));
        Raylib.EndDrawing();
        TakeCloseRequest();

        try
        {
            preload.Wait();
        }
        catch (AggregateException e) when (e.InnerException is TemplateException)
        {
            // Reported where the template is used.
        }
        paintFelt.Wait();
        SoundPlayer.Init();
        Clipboard.SetText = Raylib.SetClipboardText;
        Scene.Active = scene;
        UpdateScreenSize();
        TextureCache.Install();
        UiRenderer.Install(scene);

        SceneObject app;
        try
        {
            app = Template.Load("App").Instantiate(scene, null, awaken: false);
        }
        catch (TemplateException e)
        {
            Console.Error.WriteLine("kavelry-solitaire: the program's own screen files are damaged: " + e.Message);
            Log.Error(e.Message);
            return 1;
        }
        controller = app.GetComponent<Tablora>()!;
        controller.QuitRequested = () => quit = true;
        controller.ShowMenuAtStart = options.Game == null && !options.Resume && Template.Exists("MainMenu");
        scene.AwakenTree(app);

        // The first frame runs the controller's start step (folders, options, the main menu).
        scene.Step(1f / 60f);
        if (options.Game != null)
        {
            // A table that cannot be opened leaves the menu rather than an empty window.
            if (controller.LoadSavedGame(controller.GameIndexOf(options.Game)) == null) controller.ShowMainMenu();
        }
        else if (options.Resume) controller.LoadSavedGame();
        else if (options.Tour != null && controller.TourEntry is TourHooks tours)
        {
            tours.PlayTour(Template.Load(options.Tour));
        }
        else if (options.ContinueTour)
        {
            if (!Tour.HasSaved) Console.Error.WriteLine("kavelry-solitaire: there is no saved tour to continue");
            else if (controller.TourEntry is TourHooks hooks && !hooks.ContinueSavedTour()) Console.Error.WriteLine("kavelry-solitaire: the saved tour could not be read and was set aside");
        }
        else if (options.Statistics != null)
        {
            var all = options.Statistics.Length == 0;
            StatisticsScreenBase.Open(Template.Load(all ? "StatisticsAll" : "Statistics"), all ? null : options.Statistics, controller.HighScore);
        }
        else if (!controller.ShowMenuAtStart) controller.LoadSavedGame(GameList.Default.Index);
        if (options.Demo && (options.Game != null || options.Resume)) demoPending = true;

        waker = new IdleWaker(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var wakeSoon = waker;
        clicks = new ClickWatcher(waker.Window, () => (lastWidth, lastHeight), () => wakeSoon.WakeSoon(0.08));
        if (clicks.Available) input.Clicks = clicks;
        Log.Info("Table ready after " + clock.ElapsedMilliseconds + " ms" + (waker.Available ? "" : "; idle wake-ups by polling"));
        var result = options.Frames is { } n ? RunFrames(n) : RunInteractive();
        Shutdown();
        return result;
    }

    /// <summary>The table the window most likely opens on: the chosen game's, else the default game's.</summary>
    private string FirstTable() => (options.Game is { } name ? GameList.Find(name)?.Table : null) ?? GameList.Default.Table;

    private void StartDemoWhenDealt()
    {
        if (!demoPending || Game.CurrentQuiet is not { HasStarted: true, gameOver: false } game || scene.IsBusy) return;
        demoPending = false;
        if (game.MoveRules == null) Console.Error.WriteLine("kavelry-solitaire: " + game.GameName + " cannot be played out yet");
        else
        {
            Tablora.InstanceQuiet?.Overlay?.HideTips();
            game.StartShowMe();
        }
    }

    private int RunFrames(int frames)
    {
        for (var i = 0; i < frames && !closeRequested && !quit; i++)
        {
            input.Poll(scene);
            UpdateScreenSize();
            scene.Step(1f / 60f);
            StartDemoWhenDealt();
            PlaySounds();
            DrawFrame();
            if (i == frames - 1 && options.Screenshot != null) SaveScreenshot(options.Screenshot);
        }
        return 0;
    }

    private int RunInteractive()
    {
        var last = clock.Elapsed.TotalSeconds;
        var drawNext = true;
        while (!quit && !closeRequested)
        {
            var resized = UpdateScreenSize();
            var focused = Raylib.IsWindowFocused();
            if (focused != lastFocused)
            {
                lastFocused = focused;
                controller?.OnApplicationFocus(focused);
            }
            var now = clock.Elapsed.TotalSeconds;
            // Real elapsed time, however long the loop slept: the game clock counts idle time too.
            var dt = (float)(now - last);
            last = now;
            var activity = input.Poll(scene);
            if (scene.Input.PrimaryUp) lastClickMs = clock.ElapsedMilliseconds;
            scene.Step(Math.Max(dt, 0f));
            StartDemoWhenDealt();
            PlaySounds();
            // Something changed in this frame: the next frame's layout reacts to it (a card put back by a
            // routine starts its glide then), so the loop does not sleep yet.
            var changed = scene.TakeChanged();
            if (changed || resized || drawNext || activity)
            {
                drawNext = false;
                DrawFrame();
                if (!firstFrameLogged)
                {
                    firstFrameLogged = true;
                    Log.Info("First frame drawn after " + clock.ElapsedMilliseconds + " ms");
                }
                var game = Game.CurrentQuiet;
                if (game != null && game != lastGame && game.HasStarted)
                {
                    lastGame = game;
                    if (lastClickMs > 0) Log.Info("Table of " + game.GameName + " drawn " + (clock.ElapsedMilliseconds - lastClickMs) + " ms after the click");
                }
            }
            else
            {
                // Nothing drawn: still let the window system run (the draw path polls input itself).
                PollWindow();
                input.Drain();
            }
            if (closeRequested) break;

            var busy = changed || scene.IsBusy || input.PointerHeld || SoundPlayer.Playing || input.Pending || InputFeeder.Unread();
            if (!busy)
            {
                var wait = scene.NextDueTime - scene.Time;
                if (wait > 0.02f)
                {
                    Log.Flush();
                    TrimAfterStart();
                    // The window system woke us before the due time (input, exposure): that deserves one fresh
                    // frame. A due time alone draws only what its frame changes, so a timer that finds nothing
                    // new costs no frame. The next frame's time spans the whole sleep, so the clock stays right.
                    drawNext = Idle(wait);
                }
            }
        }
        return 0;
    }

    private bool trimmed;
    private long lastReleaseMs;
    private int framesSinceRelease;
    private int searchesTidied;

    /// <summary>Start-up leaves garbage behind (template and text parsing, the driver's shader compiler); the
    /// first time the table is idle, the managed heap is compacted once and the freed memory of both heaps is
    /// handed back.</summary>
    private void TrimAfterStart()
    {
        if (trimmed)
        {
            // A large search has answered and handed its positions back: the heaps it grew are tidied.
            var searches = Game.LargeSearchesHandedBack;
            if (searches != searchesTidied)
            {
                searchesTidied = searches;
                Native.TrimNativeHeap();
                zeroPagesDue = true;
            }
            // A screen met for the first time may have had the driver compile again, which brings its
            // compiler's code back in: it is handed back at an idle moment now and then.
            if (framesSinceRelease > 0 && clock.ElapsedMilliseconds - lastReleaseMs > 10_000)
            {
                framesSinceRelease = 0;
                lastReleaseMs = clock.ElapsedMilliseconds;
                Native.ReleaseShaderCompiler();
                zeroPagesDue = true;
            }
            ReleaseZeroPagesWhenQuiet();
            return;
        }
        trimmed = true;
        searchesTidied = Game.LargeSearchesHandedBack;
        lastReleaseMs = clock.ElapsedMilliseconds;
        framesSinceRelease = 0;
        // The card painter's scratch buffers (a float canvas and an upload buffer) come back with the next
        // card that is painted.
        CardArt.ReleaseScratch();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Native.TrimNativeHeap();
        var compiler = Native.ReleaseShaderCompiler();
        Log.Info("Managed heap after start: " + GC.GetGCMemoryInfo().HeapSizeBytes / 1024 + " KB"
            + (compiler > 0 ? "; shader compiler's code released (" + compiler / (1024 * 1024) + " MB mapped)" : ""));
        zeroPagesDue = true;
        ReleaseZeroPagesWhenQuiet();
    }

    private bool zeroPagesDue;

    /// <summary>Zeroed pages are handed back only while no search runs: a search's thread allocates, and a
    /// page must not be written between the check that it holds only zeros and its release.</summary>
    private void ReleaseZeroPagesWhenQuiet()
    {
        if (!zeroPagesDue || Game.CurrentQuiet is { IsSearching: true }) return;
        zeroPagesDue = false;
        var started = clock.ElapsedMilliseconds;
        var handed = Native.ReleaseZeroPages();
        if (handed > 0) Log.Info(handed / 1024 + " KB of zeroed pages handed back in " + (clock.ElapsedMilliseconds - started) + " ms");
    }

    /// <summary>Sleeps until input or until <paramref name="seconds"/> have passed. True when the window
    /// system ended the sleep before that time.</summary>
    private bool Idle(float seconds)
    {
        if (waker is { Available: true })
        {
            waker.WakeAfter(seconds);
            // A click the watcher has just seen must not wait for the next event.
            if (input.ClickPending || closeRequested) return true;
            var from = clock.Elapsed.TotalSeconds;
            Raylib.EnableEventWaiting();
            PollWindow();
            Raylib.DisableEventWaiting();
            input.Drain();
            waker.WakeAfter(double.PositiveInfinity);
            var early = clock.Elapsed.TotalSeconds - from < seconds - 0.01;
            if (early) input.MarkWoken();
            return early;
        }
        Thread.Sleep((int)Math.Clamp(seconds * 1000, 1, 15));
        return false;
    }

    /// <summary>Lets the window system run once and keeps a close request it brought.</summary>
    private void PollWindow()
    {
        Raylib.PollInputEvents();
        TakeCloseRequest();
    }

    private void TakeCloseRequest()
    {
        if (!closeRequested && Raylib.WindowShouldClose())
        {
            closeRequested = true;
            Log.Info("Close requested by the window system");
        }
    }

    private bool UpdateScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w == lastWidth && h == lastHeight && scene.Camera.Size == lastCameraSize) return false;
        lastWidth = w;
        lastHeight = h;
        lastCameraSize = scene.Camera.Size;
        scene.Camera.ScreenWidth = w;
        scene.Camera.ScreenHeight = h;
        // Card pictures are painted at the size they are drawn, so they stay crisp at any window size.
        CardArt.FitTextureWidth(1.5f * scene.Camera.PixelsPerUnit);
        scene.MarkChanged();
        return true;
    }

    private float lastCameraSize;
    private bool firstFrameLogged;
    private Game? lastGame;
    private long lastClickMs;

    private void DrawFrame()
    {
        framesSinceRelease++;
        Raylib.BeginDrawing();
        table.Draw(scene);
        UiRenderer.Draw(scene, lastWidth, lastHeight);
        Raylib.EndDrawing();
        TakeCloseRequest();
        input.Drain();
        input.AfterDraw();
    }

    private void PlaySounds()
    {
        foreach (var r in scene.Audio.Take()) SoundPlayer.Play(r.Clip, r.Volume, r.Delay);
        SoundPlayer.Update();
    }

    private static void SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("kavelry-solitaire: cannot save the screenshot: " + e.Message);
        }
    }

    /// <summary>Ends the program as closing the window does: the running game is saved unless cards are away.</summary>
    private void Shutdown()
    {
        var game = Game.CurrentQuiet;
        // A hint has cards on a borrowed pile for a second: let it put them back before the table is written.
        for (var i = 0; game != null && game.CardsAway && i < 240; i++) scene.Step(1f / 60f);
        var inTour = controller?.Tours is { IsRunning: true };
        if (game != null && !game.gameOver && !game.CardsAway && Tablora.CurrentState == game.gameObject && !inTour)
            game.Save();
        else if (game != null && !game.gameOver && !game.CardsAway && inTour)
            controller!.Tours!.SaveTour();
        else if (game != null && game.CardsAway)
            Log.Info("Not saving: cards are away from their piles");
        Settings.Save();
        PlayerStats.Flush();
        Log.Info("Closing");
        Log.Flush();
    }

    public void Dispose()
    {
        clicks?.Dispose();
        waker?.Dispose();
        SoundPlayer.Unload();
        TextureCache.Unload();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        Log.CloseFile();
    }
}
