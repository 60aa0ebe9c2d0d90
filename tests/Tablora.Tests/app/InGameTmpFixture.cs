/*
 * Builds ready-made data folders for four Klondike situations: a finished game, a finished game
 * with a full score table, a stuck game and a fresh deal. Each case empties its own folder, opens
 * a game on it, moves cards straight onto the piles, then saves the game and the settings. It
 * asserts nothing; the files left on disk are the result.
 */
namespace Tablora.Tests.App;

public sealed class InGameTmpFixture
{
    [Theory]
    [InlineData("won")]
    [InlineData("wonfull")]
    [InlineData("nomoves")]
    [InlineData("play")]
    public void Make(string kind)
    {
        var dir = "/tmp/ingame/fx-" + kind;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var host = new TestHost(5, dataDir: dir);
        Settings.SetString("Show_Tips", "False");
        var game = host.Open<Klondike>("Klondike");
        host.Settle();
        var board = host.Board;
        var cards = host.Scene.FindComponents<Card>(true);
        // Single throws if a card is missing or doubled.
        Card C(int s, int v) => cards.Single(c => (int)c.Suit == s && (int)c.Value == v);
        StatsManager.Save("Klondike", 7, 2, 4, 1500, "Game", true);
        PlayerStats.UpdateStat("Undos", 12);
        if (kind is "won" or "wonfull")
        {
            for (var suit = 0; suit < 4; suit++)
                for (var v = 1; v <= 13; v++) board.Foundation[suit].Push(C(suit, v));
            game.Points = 51;
        }
        if (kind == "wonfull")
        {
            var full = HighScoreData.NewTable("Klondike", "Game");
            // Scores fall by 50 per row, so row 3 gets 750.
            for (var i = 0; i < full.Count; i++) (full.Name[i], full.Score[i]) = ("Ann", 900 - i * 50);
            HighScoreStore.Save("Game", "Klondike", full);
        }
        if (kind == "nomoves")
        {
            foreach (var s in new[] { 0, 1, 3 })
                for (var v = 1; v <= 13; v++) board.Foundation[s].Push(C(s, v));
            // The ace goes on before the two, so the two covers the ace its foundation needs
            // first. That makes 11 + 2 = 13 cards, beside the 39 already on the other foundations.
            for (var v = 13; v >= 3; v--) board.Table[0].Push(C(2, v));
            board.Table[0].Push(C(2, 1));
            board.Table[0].Push(C(2, 2));
            board.Table[0].LowestFlipCount = 13;
            game.Points = 39;
        }
        host.Settle();
        game.Save();
        Settings.Save();
        host.Scene.Clear();
        TestHost.ResetStatics();
    }
}
