namespace Tablora.Tests.App;

/// <summary>The game clock and the timed-play countdown against frames of chosen lengths, as the window's
/// loop would step them: covered frames, the frame that ends a cover, and one long frame after a sleep.</summary>
public sealed class ClockTests
{
    private static void Frames(TestHost host, float seconds, int count)
    {
        for (var i = 0; i < count; i++) host.Scene.Step(seconds);
    }

    /// <summary>A click whose release arrives after <paramref name="seconds"/> of sleep, in one long frame.</summary>
    private static void SlowClick(TestHost host, string path, float seconds)
    {
        var o = InGame.Find(host, path);
        var scale = host.Scene.FindComponent<UICanvas>()!.Scale;
        var c = UISystem.RectOf(o).Center;
        var input = host.Scene.Input;
        input.PointerPosition = new Vector2(c.x * scale, c.y * scale);
        input.PrimaryDown = input.PrimaryHeld = true;
        host.Step();
        input.PrimaryHeld = false;
        input.PrimaryUp = true;
        host.Scene.Step(seconds);
    }

    [Fact]
    public void ClocksStopUnderEveryPanelAndCountALongSleepWhole()
    {
        using var host = InGame.Host(tips: true);
        host.Controller.SetOption("TimedPlay", "", true);
        var game = InGame.Open(host);
        Assert.True(host.Controller.Overlay!.TipsShowing);
        game.RemainingTime = 400;
        game.gameClock = 0;

        // 20 s of tips, then they close: nothing counted, not even the closing frame's length.
        Frames(host, 0.5f, 36);
        SlowClick(host, "TipsPanel/Dialog/Close", 2);
        Assert.False(host.Controller.Overlay.TipsShowing);
        Assert.Equal(400, game.RemainingTime);
        Assert.Equal(0, game.gameClock);

        // 10 s of play.
        Frames(host, 0.25f, 40);
        Assert.Equal(390, game.RemainingTime, 0.01);
        Assert.Equal(10, game.gameClock, 0.01);
        // The loop is asked to wake when the shown second next changes (within a second), not later.
        Assert.InRange(host.Scene.NextDueTime - host.Scene.Time, 0.001f, 1.02f);

        // 10 s of pause, the last as one long frame: the resume frame counts nothing either.
        host.Key(Key.Escape);
        Assert.Equal("PauseMenu(Clone)", InGame.StateName);
        // Nothing is due under the pause screen: the loop may sleep.
        Assert.Equal(float.PositiveInfinity, host.Scene.NextDueTime);
        Frames(host, 0.5f, 10);
        SlowClick(host, "PauseMenu(Clone)/Dialog/Resume", 5);
        Assert.Equal(game, host.Game);
        Assert.True(InGame.Shown(host, "TableBar"));
        Assert.Equal(390, game.RemainingTime, 0.05);

        // A 150 s sleep of the loop is one frame of 150 s, counted whole.
        host.Step();
        var before = game.RemainingTime;
        var clock = game.gameClock;
        host.Scene.Step(150);
        Assert.Equal(before - 150, game.RemainingTime, 0.01);
        Assert.Equal(clock + 150, game.gameClock, 0.01);

        // The no-moves panel stops both again.
        game.noMoves = true;
        host.Step(2);
        Frames(host, 1, 30);
        Assert.Equal(before - 150, game.RemainingTime, 0.1);
    }

    [Fact]
    public void NothingIsDueUnderThePauseScreenOfAnUntimedGame()
    {
        using var host = InGame.Host();
        var game = InGame.Open(host);
        // The shown clock runs from the first move.
        global::Tablora.Tests.Engine.MovesTests.TapStock(host);
        Frames(host, 0.3f, 10);
        Assert.True(host.Scene.NextDueTime - host.Scene.Time <= 1.01f, "the shown game clock ticks");
        host.Key(Key.Escape);
        Frames(host, 0.5f, 4);
        Assert.Equal("PauseMenu(Clone)", InGame.StateName);
        Assert.Equal(float.PositiveInfinity, host.Scene.NextDueTime);
        Assert.False(game.isActiveAndEnabled);
    }
    /// <summary>Steps the scene as the window's loop does: a frame after every frame that changed something or
    /// left work due now; otherwise one frame at the next due time (or the loop sleeps for good).</summary>
    private static void Idle(TestHost host, float seconds)
    {
        var end = host.Scene.Time + seconds;
        var dt = TestHost.FrameTime;
        while (host.Scene.Time < end)
        {
            host.Scene.Step(dt);
            if (host.Scene.TakeChanged() || host.Scene.IsBusy)
            {
                dt = TestHost.FrameTime;
                continue;
            }
            var wait = host.Scene.NextDueTime - host.Scene.Time;
            if (wait > end - host.Scene.Time) return;
            dt = Math.Max(wait, TestHost.FrameTime);
        }
    }

    /// <summary>A countdown that ends the game while the pointer rests wakes the loop until its panel is up:
    /// timed play in a game (the game-over panel), the "On The Clock" challenge (Retry/Quit) and the last game
    /// of a tour.</summary>
    [Theory]
    [InlineData("game")]
    [InlineData("challenge")]
    [InlineData("tour")]
    public void ACountdownThatEndsTheGameShowsItsPanelWithoutInput(string kind)
    {
        using var host = new TestHost(22, showMenu: kind == "tour");
        Settings.SetString("Show_Tips", "False");
        if (kind != "challenge") host.Controller.SetOption("TimedPlay", "", true);
        switch (kind)
        {
            case "challenge":
                LoadChallengeOnClick.WorldTour_TFClock();
                break;
            case "tour":
                Tour.Created.Clear();
                Tour.Created.Add(new Tour.Info("Short", new[] { host.Controller.GameIndexOf("Klondike") }));
                Tour.SaveCreated();
                host.Controller.ShowNewTour();
                host.Step();
                MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Short"));
                break;
            default:
                InGame.Open(host);
                break;
        }
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
        var game = host.Game!;
        game.RemainingTime = 1.2f;
        Idle(host, 5);
        Assert.True(game.gameOver);
        Assert.True(InGame.Shown(host, kind == "challenge" ? "ChallengeOverPanel" : "GameOverPanel"));
    }
}
