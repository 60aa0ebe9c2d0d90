/*
 * Plays challenges through the menus: StartFourAces opens the challenge screen and starts one,
 * PlayFourthAce makes the winning move, and the tests then use the challenge-over panel or the
 * pause screen to go on, retry or leave. Controller.challengeActive and challengeName say whether
 * a challenge is running, and the TimedPlay option is watched because a challenge may change it
 * and must give it back. Results are read from the challenge store file in the host's data folder.
 */
namespace Tablora.Tests.Tours;

using global::Tablora.Tests.App;
using global::Tablora.Tests.Engine;
using static global::Tablora.Tests.Engine.Table;
using Controller = global::Tablora.Tablora;

/// <summary>The challenges played from the challenge screen to their challenge-over panel.</summary>
public class ChallengeTests
{
    /// <summary>
    /// TimedPlay is set before any challenge starts, so it stands for the player's own choice that
    /// has to be back in place when the challenge ends.
    /// </summary>
    private static TestHost Host(bool timedPlay = false)
    {
        var host = new TestHost(9, showMenu: true);
        host.Controller.SetOption("TimedPlay", "", timedPlay);
        return host;
    }

    private static void StartFourAces(TestHost host)
    {
        host.Controller.ShowChallengeMenu();
        host.Step();
        // Start is looked up inside the Four Aces entry because other challenges have a Start
        // button of the same name.
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top.FindDescendant("Four Aces")!, "Start"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        host.Settle();
        Assert.True(host.Controller.challengeActive);
        Assert.Equal("Four Aces", host.Controller.challengeName);
    }

    /// <summary>Three Aces home and the fourth on a tableau pile, played there by pointer.</summary>
    private static void PlayFourthAce(TestHost host)
    {
        var b = host.Board;
        // Push moves each Ace out of wherever the deal put it. The first three go home directly
        // and only the last is dragged, so the win comes from a real player move.
        for (var s = 0; s < 3; s++) b.Foundation[s].Push(Card(1, (FaceSuit)s));
        var ace = Card(1, S);
        b.Table[0].Push(ace);
        // The cards must come to rest before On reads their positions, or the drag could start
        // from where the Ace no longer is.
        Settle(host);
        var (x, y) = On(ace);
        var (tx, ty) = On(b.Foundation[3]);
        host.Drag(x, y, tx, ty);
        host.Step(3);
    }

    private static SceneObject Panel(TestHost host) => InGame.Find(host, "ChallengeOverPanel");

    [Fact]
    public void FourAcesIsCompletedByPointerAndRecordedOnce()
    {
        using var host = Host(timedPlay: true);
        // The second round wins a challenge already recorded as complete; the store must still
        // hold one entry after it.
        for (var round = 0; round < 2; round++)
        {
            StartFourAces(host);
            Assert.False(InGame.Find(host, "TableBar/Score").ActiveSelf);
            PlayFourthAce(host);
            Assert.True(host.Game!.HasWon);
            // Cards are still on the table: four Aces are enough.
            Assert.True(host.Board.Table.Sum(p => p.Count) > 0);
            Assert.True(Panel(host).ActiveInHierarchy);
            Assert.Equal("Four Aces", MenuDriver.Label(Panel(host), "CGO_Title").Text);
            Assert.True(Panel(host).FindDescendant("ChallengeText")!.ActiveSelf);
            Assert.False(Panel(host).FindDescendant("LoseButtons")!.ActiveSelf);
            MenuDriver.Click(host, MenuDriver.Button(Panel(host), "Continue"));
            host.Step(2);
            Assert.Equal("ChallengeMenu", MenuDriver.TopName);
            Assert.False(host.Controller.challengeActive);
            // The player's own timed play stays as it was.
            Assert.True(host.Controller.GetOption("TimedPlay"));
        }
        var data = Challenges.LoadChallenges(Challenges.StoreFile);
        Assert.Equal(1, data.Count);
        Assert.Equal(("Klondike", "Four Aces", true), (data.ChallengeCategory[0], data.ChallengeName[0], data.Complete[0]));
        Assert.True(MenuDriver.Top.FindDescendant("Four Aces")!.GetComponentInChildren<Toggle>()!.IsOn);
        Assert.False(HighScores.HSInstance is { promptActive: true });
    }

    [Fact]
    public void ALostChallengeRetriesWithTheChallengeStillRunningAndQuitEndsIt()
    {
        using var host = Host(timedPlay: true);
        StartFourAces(host);
        // Running down the clock is a quick way to lose: the three steps use up the last 0.01
        // seconds. The host has TimedPlay on for this.
        host.Game!.RemainingTime = 0.01f;
        host.Step(3);
        Assert.True(host.Game.gameOver && !host.Game.HasWon);
        Assert.True(Panel(host).FindDescendant("GameOverText")!.ActiveSelf);
        var first = host.Game;
        MenuDriver.Click(host, MenuDriver.Button(Panel(host), "Retry"));
        // The lost game also has HasStarted true, so without the comparison with first the wait
        // would end at once on the old game.
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != first);
        Assert.True(host.Controller.challengeActive);
        Assert.Equal("Four Aces", host.Controller.challengeName);

        host.Game!.RemainingTime = 0.01f;
        host.Step(3);
        MenuDriver.Click(host, MenuDriver.Button(Panel(host), "Quit"));
        host.Step(2);
        Assert.Equal("ChallengeMenu", MenuDriver.TopName);
        Assert.False(host.Controller.challengeActive);
        Assert.True(host.Controller.GetOption("TimedPlay"));
        // A challenge not yet won may leave no store file at all, so existence is checked first
        // and IsComplete is asked only if there is one.
        Assert.False(DataFolder.Exists(Challenges.StoreFile) && Challenges.IsComplete("Four Aces"));
    }

    [Fact]
    public void OnTheClockIsLostOnTimeRetriedAtSixtySecondsAndQuitGivesTimedPlayBack()
    {
        using var host = Host(timedPlay: false);
        host.Controller.ShowChallengeMenu();
        host.Step();
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "TakeFourteenCategory"));
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top.FindDescendant("On The Clock")!, "Start"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true });
        var first = host.Game!;
        Assert.Equal("Take Fourteen", first.GameName);
        Assert.True(host.Controller.GetOption("TimedPlay"));
        // The range allows for time that passes while the test waits for the start; 61 seconds
        // then outlast the full 60.
        Assert.InRange(first.RemainingTime, 55f, 60f);
        host.StepSeconds(61);
        Assert.True(first.gameOver && !first.HasWon);
        Assert.True(Panel(host).FindDescendant("GameOverText")!.ActiveSelf);
        Assert.Equal("On The Clock", MenuDriver.Label(Panel(host), "CGO_Title").Text);

        MenuDriver.Click(host, MenuDriver.Button(Panel(host), "Retry"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != first);
        Assert.True(host.Controller.challengeActive);
        // The first game ended with its clock run out, so a value near 60 shows that Retry gives a
        // full new minute.
        Assert.InRange(host.Game!.RemainingTime, 55f, 60f);
        host.StepSeconds(61);
        MenuDriver.Click(host, MenuDriver.Button(Panel(host), "Quit"));
        host.Step(2);
        Assert.False(host.Controller.challengeActive);
        Assert.False(host.Controller.GetOption("TimedPlay"));
    }

    [Fact]
    public void ANewGameFromThePauseScreenKeepsTheChallengeAndTheBarNamesIt()
    {
        using var host = Host();
        StartFourAces(host);
        Assert.Equal("Klondike  ·  Four Aces", InGame.Text(host, "TableBar/GameName"));
        var first = host.Game;
        host.Controller.ShowPauseGame();
        host.Step(2);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "NewGame"));
        MenuDriver.StepUntil(host, () => host.Game is { HasStarted: true } g && g != first);
        host.Settle();
        Assert.True(host.Controller.challengeActive);
        Assert.Equal("Four Aces", host.Controller.challengeName);
        Assert.Equal("Klondike  ·  Four Aces", InGame.Text(host, "TableBar/GameName"));
        Assert.False(InGame.Shown(host, "TableBar/Score"));
        // Winning with four Aces shows that the new deal is judged by the challenge's rule, not
        // just labelled with its name.
        PlayFourthAce(host);
        Assert.True(host.Game!.gameOver);
        Assert.True(InGame.Shown(host, "ChallengeOverPanel"));
    }

    [Fact]
    public void LeavingByThePauseScreenEndsTheChallenge()
    {
        using var host = Host();
        StartFourAces(host);
        host.Controller.ShowPauseGame();
        host.Step(2);
        MenuDriver.Click(host, MenuDriver.Button(MenuDriver.Top, "Exit"));
        host.Step(2);
        Assert.False(host.Controller.challengeActive);
        Assert.Equal("", host.Controller.challengeName);
        // The next game is an ordinary one: one card per foundation wins nothing.
        host.Open<Klondike>("Klondike");
        host.Settle();
        PlayFourthAce(host);
        Assert.False(host.Game!.gameOver);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0 })]
    public void ADamagedStoreIsSetAsideAndTheScreenStartsEmpty(byte[] bytes)
    {
        using var host = Host();
        // Written before the screen opens, so that opening it is what meets the bad file. The same
        // bytes must turn up under the .damaged name, and the store then reads as empty.
        DataFolder.WriteAllBytes(Challenges.StoreFile, bytes);
        host.Controller.ShowChallengeMenu();
        host.Step(2);
        Assert.Equal("ChallengeMenu", MenuDriver.TopName);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(host.DataDir, Challenges.StoreFile + ".damaged")));
        Assert.Equal(0, Challenges.LoadChallenges(Challenges.StoreFile).Count);
        Assert.False(MenuDriver.Top.FindDescendant("Four Aces")!.GetComponentInChildren<Toggle>()!.IsOn);
    }
}
