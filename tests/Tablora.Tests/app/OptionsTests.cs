/*
 * Drives the options screen, the alternate-rules screen and dropped pictures inside a hosted game,
 * then checks the bytes left in the data folder and the values the controller reports. The usual
 * path is to fill a data folder, start a TestHost on it, push a screen, click its controls through
 * the pointer, leave with Back and read the file. The restart tests copy the folder while the
 * first host is still alive, because disposing a host deletes its folder, and start a second host
 * on the copy. The master volume and what OptionsPictures holds are static and outlive a host, so
 * they are reset between tests.
 */
using static Tablora.Tests.App.OptionsFixture;

namespace Tablora.Tests.App;

public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// Relative to the data folder. The record is four bool bytes followed by three length-prefixed
    /// strings, in the order OptionsBytes writes them.
    /// </summary>
    private const string OptionsFile = "data/vezoda.dat";
    /// <summary>
    /// Three bool bytes and no strings, so a complete rules file is three bytes long.
    /// </summary>
    private const string RulesFile = "data/options/Klondike.dat";

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, also when an
    /// assertion failed, so a changed volume or picture cannot leak into the next case.
    /// </summary>
    public void Dispose()
    {
        AudioQueue.MasterVolume = 1f;
        OptionsPictures.Forget();
    }

    /// <summary>
    /// The lower-case "deck" row pins that lookup is case-sensitive. An unknown name reads as null
    /// and false, and setting it neither throws nor creates an option.
    /// </summary>
    [Theory]
    [InlineData("Deck", true, "Classic")]
    [InlineData("Traditional", true, "")]
    [InlineData("deck", false, null)]
    [InlineData("Nope", false, null)]
    public void ControllerOptionsAreFoundByExactName(string name, bool known, string? designed)
    {
        using var host = new TestHost();
        var c = host.Controller;
        Assert.Equal(designed, c.GetOptionValue(name));
        // One call sets the text and the switch together, so the text is checked after a call with
        // false and the switch after a call with true.
        c.SetOption(name, "Large Print", false);
        Assert.Equal(known ? "Large Print" : null, c.GetOptionValue(name));
        Assert.False(c.GetOption(name));
        c.SetOption(name, "x", true);
        Assert.Equal(known, c.GetOption(name));
    }

    [Fact]
    public void ChoicesMadeWithThePointerAreSavedOnBackAndReadAtTheNextStart()
    {
        string copy;
        // The first host lives in its own block so that it is disposed before the second one
        // starts; only the path of the copied folder leaves the block.
        using (var host = new TestHost(showTips: true))
        {
            host.Open<Klondike>("Klondike");
            Assert.StartsWith("Decks/Classic/", Card.Sprites[0]!.Path);
            var screen = OpenOptions(host);
            var root = Top!;
            // Traditional is on and Challenge is off by design, so after these two clicks the
            // saved record must begin with 0, 1.
            Click(host, Find(root, "Window/Scoring/Traditional"));
            Click(host, Find(root, "Window/Scoring/Challenge"));
            Click(host, Find(root, "Window/Appearance/LargePrint"));
            Assert.StartsWith("Decks/Large Print/", Card.Sprites[0]!.Path);
            Click(host, Find(root, "Window/Appearance/BlueFelt"));
            // The slider value is set directly instead of being dragged. It must reach the master
            // volume and the label at once: 0.25 reads as "25%".
            screen.Audio!.Value = 0.25f;
            Assert.Equal(0.25f, AudioQueue.MasterVolume);
            Assert.Equal("25%", screen.AudioValueText!.Text);
            Click(host, Find(root, "Window/Scoring/Tips"));
            // The tips switch goes through Settings and reaches settings.json right away, whereas
            // the options record must not exist until Back is clicked.
            Assert.Equal("False", Settings.GetString("Show_Tips"));
            Assert.Contains("\"Show_Tips\": \"False\"", DataFolder.ReadAllText("settings.json"));
            Assert.False(DataFolder.Exists(OptionsFile));

            Click(host, Find(root, "Window/Back"));
            Assert.Equal(OptionsBytes(false, true, false, false, "0.25", "Large Print", "BlueFelt"), DataFolder.ReadAllBytes(OptionsFile));
            Assert.Equal("Large Print", host.Controller.GetOptionValue("Deck"));
            Assert.True(root.IsGone);
            Assert.Equal("MainMenu", Top!.TemplateName);
            // Must happen inside the block: disposing the host deletes the folder being copied.
            copy = CopyData(host);
        }

        // The volume is static and still holds 0.25 here. Without this reset the check after the
        // restart would pass even if the file were not read.
        AudioQueue.MasterVolume = 1f;
        using var again = new TestHost(dataDir: copy);
        var c = again.Controller;
        Assert.True(again.Logged("Loading options from file"));
        Assert.False(c.GetOption("Traditional"));
        Assert.True(c.GetOption("Challenge"));
        Assert.Equal("0.25", c.GetOptionValue("Audio"));
        Assert.Equal(("Large Print", "BlueFelt"), (c.GetOptionValue("Deck"), c.GetOptionValue("Background")));
        Assert.Equal(0.25f, AudioQueue.MasterVolume);
        // Reading the options at the start must leave no live options screen behind; an instance
        // that is still found has to be marked as gone.
        Assert.DoesNotContain(again.Scene.FindComponents<OptionsManager>(true), m => !m.gameObject.IsGone);
        OpenOptions(again);
        Assert.True(Find(Top!, "Window/Appearance/LargePrint").GetComponent<OptionsTile>()!.Chosen);
    }

    /// <summary>
    /// The four bytes end exactly between two fields. Such a short file counts as incomplete, not
    /// damaged: the switches read so far are kept, the strings keep their designed values and the
    /// file stays in place.
    /// </summary>
    [Fact]
    public void FileEndingAfterTheFourthSwitchKeepsTheSwitchesAndTheDesignedRest()
    {
        using var host = new TestHost(dataDir: DataWith(OptionsFile, new byte[] { 0, 1, 1, 1 }));
        var c = host.Controller;
        Assert.True(host.Logged("Stream broke"));
        Assert.Equal(new[] { false, true, true, true }, new[] { "Traditional", "Challenge", "TimedPlay", "DuplicatePlay" }.Select(c.GetOption));
        Assert.Equal(("1", "Classic", "GreenFelt"), (c.GetOptionValue("Audio"), c.GetOptionValue("Deck"), c.GetOptionValue("Background")));
        Assert.True(DataFolder.Exists(OptionsFile));
    }

    /// <summary>
    /// Each row starts with a readable 0 for Traditional and breaks later: a switch byte that is
    /// neither 0 nor 1, a string that announces 10 bytes but has 2, a volume that does not parse,
    /// and text that does not decode. The first string of a row only names the case.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "switch byte 7", new byte[] { 0, 7, 1, 1 } },
        { "string cut short", new byte[] { 0, 1, 1, 1, 10, (byte)'0', (byte)'.' } },
        { "volume not a number", OptionsBytes(false, true, true, true, "loud", "Large Print", "Wood") },
        { "not UTF-8", NotUtf8() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsMovedAsideAndTheOptionsKeepTheirDesignedValues(string what, byte[] content)
    {
        Assert.NotEmpty(what);
        using var host = new TestHost(dataDir: DataWith(OptionsFile, content));
        var c = host.Controller;
        Assert.Contains(host.Errors, e => e.Contains("is damaged"));
        Assert.False(DataFolder.Exists(OptionsFile));
        // The content survives byte for byte under the new name, so the player's file is not lost.
        Assert.Equal(content, DataFolder.ReadAllBytes(OptionsFile + ".damaged"));
        // Loading is all or nothing for a damaged file. The rows hold 0 for Traditional ahead of
        // the damage, yet it must still be on.
        Assert.Equal(new[] { true, false, false, false }, new[] { "Traditional", "Challenge", "TimedPlay", "DuplicatePlay" }.Select(c.GetOption));
        Assert.Equal(("1", "Classic", "GreenFelt"), (c.GetOptionValue("Audio"), c.GetOptionValue("Deck"), c.GetOptionValue("Background")));
    }

    /// <summary>
    /// Everything before the last string stays valid, so only decoding that string can fail: 2 is
    /// its new length, 0xC3 opens a two-byte sequence and 0x28 cannot continue one.
    /// </summary>
    private static byte[] NotUtf8()
    {
        var good = OptionsBytes(false, true, true, true, "1", "Classic", "");
        // The last string (empty) becomes two bytes that are not UTF-8.
        return good[..^1].Concat(new byte[] { 2, 0xC3, 0x28 }).ToArray();
    }

    // ---- Alternate rules ----

    /// <summary>Steps until the new deal exists and gives it the rules screen before its start step, as the
    /// table file does once it names "OptionsScreenTemplate".</summary>
    private static Game? StepToNewGame(TestHost host, Game old)
    {
        // Ten steps bound the wait. If no other game turns up, the loop runs out and the current
        // game is returned, which is what the unchanged case expects.
        for (var i = 0; i < 10; i++)
        {
            if (Game.CurrentQuiet is { } g && g != old)
            {
                // The template has to be in place before the start step, so a deal that has
                // already started would make the rest of the test meaningless.
                Assert.False(g.HasStarted);
                g.OptionsScreenTemplate ??= Template.Load("KlondikeOptions");
                host.Step(3);
                return g;
            }
            host.Step();
        }
        return Game.CurrentQuiet;
    }

    /// <summary>
    /// Both cases leave through Back and both must end with a rules file: 0, 0, 1 without a change
    /// and 0, 1, 1 after the click on VegasRules. Only the second may replace the running game.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingTheRulesScreenDealsAnewOnlyAfterAChange(bool change)
    {
        using var host = new TestHost(7);
        var game = host.Open<Klondike>("Klondike", 3);
        var root = global::Tablora.Tablora.PushState(Template.Load("KlondikeOptions"), true)!;
        host.Step();
        var dealOne = Find(root, "Window/DealOneCard").GetComponent<Toggle>()!;
        Assert.True(dealOne.IsOn);
        var note = Find(root, "Window/Note").GetComponent<Label>()!;
        var unchangedNote = note.Text;
        if (change)
        {
            Click(host, Find(root, "Window/VegasRules"));
            Assert.NotEqual(unchangedNote, note.Text);
        }
        Click(host, Find(root, "Window/Back"));
        var now = StepToNewGame(host, game)!;

        // MoveInTable, VegasRules, DealOneCard
        Assert.Equal(new byte[] { 0, change ? (byte)1 : (byte)0, 1 }, DataFolder.ReadAllBytes(RulesFile));
        Assert.Equal(change, now != game);
        // A new deal must be of the same game, so the index is the same in both cases.
        Assert.Equal(12, now.gameIndex);
        Assert.Same(now.gameObject, Top);
        Assert.Equal(change, now.GetRule("VegasRules"));
        // Opening at -52 instead of 0 shows that the rule took effect in the new deal and was not
        // merely stored.
        Assert.Equal(change ? -52 : 0, now.Points);
    }

    /// <summary>
    /// With no game to deal anew, Back only writes the file and returns to the game selection.
    /// Opening the screen again proves that the stored bytes are read back.
    /// </summary>
    [Fact]
    public void RulesScreenWithoutARunningGameEditsTheStoredRules()
    {
        using var host = new TestHost(8);
        host.Controller.ShowNewGame();
        var root = global::Tablora.Tablora.PushState(Template.Load("KlondikeOptions"), false)!;
        host.Step();
        Assert.True(Find(root, "Window/DealOneCard").GetComponent<Toggle>()!.IsOn);
        Click(host, Find(root, "Window/DealOneCard"));
        Click(host, Find(root, "Window/MoveInTable"));
        Click(host, Find(root, "Window/Back"));
        Assert.Equal(new byte[] { 1, 0, 0 }, DataFolder.ReadAllBytes(RulesFile));
        Assert.Equal("SelectGame", Top!.TemplateName);

        root = global::Tablora.Tablora.PushState(Template.Load("KlondikeOptions"), false)!;
        host.Step();
        Assert.False(Find(root, "Window/DealOneCard").GetComponent<Toggle>()!.IsOn);
        Assert.True(Find(root, "Window/MoveInTable").GetComponent<Toggle>()!.IsOn);
        global::Tablora.Tablora.PopState(true);

        // The second byte is not a bool and the third is missing. The leading 1 is readable, but
        // MoveInTable must still fall back to off with the other designed rules.
        DataFolder.WriteAllBytes(RulesFile, new byte[] { 1, 9 });
        root = global::Tablora.Tablora.PushState(Template.Load("KlondikeOptions"), false)!;
        host.Step();
        Assert.True(Find(root, "Window/DealOneCard").GetComponent<Toggle>()!.IsOn);
        Assert.False(Find(root, "Window/MoveInTable").GetComponent<Toggle>()!.IsOn);
        Assert.True(DataFolder.Exists(RulesFile + ".damaged"));
        Assert.NotEmpty(host.Errors);
    }

    // ---- The player's own pictures ----

    public static TheoryData<string, byte[], string> RefusedFiles() => new()
    {
        { "notes.txt", "just some words"u8.ToArray(), "not a PNG or JPEG" },
        { "broken.png", Png(2, 2, (_, _) => (1, 2, 3, 255))[..40], "cannot be decoded" },
        { "bad-pixels.png", CorruptPixels(), "cannot be decoded" },
        { "huge.png", Png(2, 2, (_, _) => (1, 2, 3, 255), claimedWidth: 9000), "too large" },
    };

    /// <summary>
    /// Data of the IDAT chunk starts at 41: 8 bytes of signature, 25 of IHDR, 8 of length and type.
    /// The last 16 bytes are its checksum and the 12-byte IEND. Flipping only what lies between
    /// keeps the chunk layout whole, so the failure comes from the picture data and not from the
    /// header.
    /// </summary>
    private static byte[] CorruptPixels()
    {
        var png = Png(3, 3, (x, y) => ((byte)x, (byte)y, 0, 255));
        for (var i = 41; i < png.Length - 16; i++) png[i] ^= 0x5A;
        return png;
    }

    /// <summary>
    /// The rows fail at different depths: no picture signature, a cut at byte 40 inside the IDAT
    /// header, spoilt pixel data, and a header claiming a width of 9000 over data for 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void DroppedFileThatIsNotAUsablePictureChangesNothing(string name, byte[] content, string reason)
    {
        using var host = new TestHost();
        var screen = OpenOptions(host);
        var path = Path.Combine(host.DataDir, name);
        File.WriteAllBytes(path, content);
        Drop(host, path, Find(Top!, "Window/Appearance/CustomBackground"));
        Assert.Equal("GreenFelt", host.Controller.GetOptionValue("Background"));
        Assert.Null(host.Controller.CustomBackground(OptionsHooks.CustomBackgroundName));
        // The folder may exist, but a refused picture must leave no file in it.
        Assert.False(DataFolder.FolderExists("data/custom") && Directory.EnumerateFiles(DataFolder.PathOf("data/custom")).Any());
        // The log names both the file and the reason; the player sees the reason on the screen.
        Assert.Contains(host.Errors, e => e.Contains(path) && e.Contains(reason));
        Assert.Contains(reason, screen.Message!.Text);
    }

    /// <summary>
    /// One picture serves both targets. Over a tile the tile decides where it goes; off the tiles
    /// the selected drop target does.
    /// </summary>
    [Fact]
    public void DroppedPicturesBecomeTheBackgroundAndTheCardBackAndSurviveARestart()
    {
        var png = Png(2, 2, (x, y) => ((byte)(x * 200), (byte)(y * 200), 7, 255));
        string copy;
        using (var host = new TestHost())
        {
            OpenOptions(host);
            var path = Path.Combine(host.DataDir, "felt.png");
            File.WriteAllBytes(path, png);
            Drop(host, path, Find(Top!, "Window/Appearance/CustomBackground"));
            Assert.Equal(OptionsHooks.CustomBackgroundName, host.Controller.GetOptionValue("Background"));
            var sprite = host.Controller.CustomBackground(OptionsHooks.CustomBackgroundName)!;
            Assert.Equal((2, 2), (sprite.PixelWidth, sprite.PixelHeight));
            // Bytes 4 to 7 are the second pixel of the top row, x = 1 and y = 0, hence 200, 0, 7,
            // 255. Rows read bottom first would give 200, 200 here.
            Assert.Equal(new byte[] { 200, 0, 7, 255 }, sprite.Pixels![4..8]);
            // The stored picture is the dropped file itself, not a re-encoded one.
            Assert.Equal(png, DataFolder.ReadAllBytes("data/custom/background.png"));

            // Off every tile, the chosen target decides: the card back.
            Click(host, Find(Top!, "Window/Appearance/DropAsCardback"));
            Drop(host, path);
            // A sprite has Pixels here only when it comes from the player's picture; the deck's
            // own back has null, as the end of the test checks.
            Assert.True(Card.Sprites[Card.BackSlot]!.Pixels != null);
            Assert.True(host.Controller.GetOption("CustomCardback"));
            Assert.True(Find(Top!, "Window/Appearance/CustomBack").GetComponent<OptionsTile>()!.Chosen);
            Click(host, Find(Top!, "Window/Back"));
            copy = CopyData(host);
        }

        // Drops the pictures kept from the first host, so the second one has to load them from the
        // copied folder.
        OptionsPictures.Forget();
        using var again = new TestHost(dataDir: copy);
        Assert.Equal(OptionsHooks.CustomBackgroundName, again.Controller.GetOptionValue("Background"));
        Assert.Equal(2, again.Controller.CustomBackground(OptionsHooks.CustomBackgroundName)!.PixelWidth);
        Assert.NotNull(Card.Sprites[Card.BackSlot]!.Pixels);
        again.Open<Klondike>("Klondike");
        // The option alone is not enough: the opened table must really use the picture, recognised
        // by its width of 2.
        Assert.Equal(2, Game.Background!.PixelWidth);

        // Back to the deck's own back.
        OpenOptions(again);
        Click(again, Find(Top!, "Window/Appearance/DeckBack"));
        Assert.Null(Card.Sprites[Card.BackSlot]!.Pixels);
        Assert.False(again.Controller.GetOption("CustomCardback"));
    }
}
