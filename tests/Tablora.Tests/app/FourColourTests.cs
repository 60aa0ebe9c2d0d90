/*
 * Checks the four-colour switch by clicking it in one host, then opening a second host on a copy
 * of the first one's data, so the value can only arrive through settings.json.
 */
namespace Tablora.Tests.App;

using static OptionsFixture;

/// <summary>The four-colour deck is a setting beside the deck choices: off at first, kept over a restart.</summary>
public class FourColourTests
{
    [Fact]
    public void TheFourColourSwitchIsOffAtFirstAndKeptOverARestart()
    {
        string copy;
        using (var host = new TestHost())
        {
            OpenOptions(host);
            var toggle = Find(Top!, "Window/Appearance/FourColour").GetComponent<Toggle>()!;
            Assert.False(toggle.IsOn);
            Assert.False(OptionsHooks.FourColourSuits);
            Click(host, toggle.gameObject);
            Assert.True(OptionsHooks.FourColourSuits);
            Click(host, Find(Top!, "Window/Back"));
            Assert.Contains("\"" + OptionsHooks.FourColourKey + "\": \"True\"", DataFolder.ReadAllText("settings.json"));
            // The copy must follow the Back click and precede disposal of the host, whose data
            // folder is the source.
            copy = CopyData(host);
        }
        using var again = new TestHost(dataDir: copy);
        Assert.True(OptionsHooks.FourColourSuits);
        OpenOptions(again);
        Assert.True(Find(Top!, "Window/Appearance/FourColour").GetComponent<Toggle>()!.IsOn);
    }
}
