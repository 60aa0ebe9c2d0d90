namespace Tablora.Tests.App;

public sealed class InGameTmpFixture
{
    [Fact]
    public void MakeNearlyWon()
    {
        var dir = "/tmp/ingame/data2";
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        using var host = new TestHost(5, dataDir: dir);
        Settings.SetString("Show_Tips", "False");
        var game = host.Open<Klondike>("Klondike");
        host.Settle();
        var board = host.Board;
        var cards = host.Scene.FindComponents<Card>(true);
        for (var suit = 0; suit < 4; suit++)
            for (var v = 1; v <= (suit == 3 ? 12 : 13); v++)
                board.Foundation[suit].Push(cards.Single(c => (int)c.Suit == suit && (int)c.Value == v));
        board.Table[3].Push(cards.Single(c => (int)c.Suit == 3 && (int)c.Value == 13));
        board.Table[3].LowestFlipCount = 1;
        game.Points = 51;
        host.Settle();
        game.Save();
        Settings.Save();
        File.Copy(Path.Combine(dir, "settings.json"), "/tmp/ingame/settings.json", true);
        var copy = Path.Combine("/tmp/ingame", "keep");
        if (Directory.Exists(copy)) Directory.Delete(copy, true);
        CopyDir(dir, copy);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
