using static Tablora.Tests.App.OptionsFixture;

namespace Tablora.Tests.App;

/// <summary>Seeded mutations of the options file and of an alternate-rules file (bit flips, cuts at every
/// byte, a length prefix raised to the maximum): nothing escapes, the original bytes stay either in place or
/// in one set-aside copy, and every option keeps a usable value.</summary>
public sealed class OptionsMutationTests : IDisposable
{
    private const string OptionsFile = "data/vezoda.dat";
    private const string RulesFile = "data/options/Klondike.dat";

    public void Dispose() => AudioQueue.MasterVolume = 1f;

    private static List<byte[]> Mutations(byte[] good, int seed)
    {
        var random = new Random(seed);
        var cases = new List<byte[]>();
        for (var i = 0; i < 200; i++)
        {
            var b = (byte[])good.Clone();
            for (var f = 1 + random.Next(3); f > 0; f--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(b);
        }
        for (var at = 0; at < good.Length; at++) cases.Add(good[..at]);
        for (var at = 0; at < good.Length; at++)
        {
            // A string's length prefix (or any byte) as the largest 7-bit-group length there is.
            cases.Add([.. good[..at], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. good[(at + 1)..]]);
        }
        return cases;
    }

    private static void AssertKept(string file, byte[] bytes)
    {
        var path = DataFolder.PathOf(file);
        var copies = DataFolder.DamagedNames(path).Where(File.Exists).ToList();
        if (copies.Count == 0) Assert.Equal(bytes, File.ReadAllBytes(path));
        else Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(copies)));
        foreach (var copy in copies) File.Delete(copy);
    }

    [Fact]
    public void GeneratedMutationsOfTheOptionsFile()
    {
        using var host = new TestHost(3);
        var c = host.Controller;
        var good = OptionsBytes(false, true, false, true, "0.5", "Large Print", "BlueFelt");
        var cases = Mutations(good, 5);
        Assert.True(cases.Count > 250);
        foreach (var bytes in cases)
        {
            DataFolder.WriteAllBytes(OptionsFile, bytes);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var screen = c.OptionsMenu!.Instantiate(host.Scene, c.gameObject.FindChild("Canvas"));
            screen.GetComponentInChildren<ISavedOptionsScreen>(true)!.LoadAndDestroy();
            host.Step();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 8 * 1024 * 1024);

            AssertKept(OptionsFile, bytes);
            Assert.True(float.TryParse(c.GetOptionValue("Audio"), System.Globalization.CultureInfo.InvariantCulture, out var volume) && float.IsFinite(volume));
            Assert.True(float.IsFinite(AudioQueue.MasterVolume));
            Assert.NotNull(c.GetOptionValue("Deck"));
        }
    }

    [Fact]
    public void GeneratedMutationsOfAnAlternateRulesFile()
    {
        using var host = new TestHost(4);
        host.Controller.ShowNewGame();
        var cases = Mutations([1, 0, 1], 6);
        foreach (var bytes in cases)
        {
            DataFolder.WriteAllBytes(RulesFile, bytes);
            var root = global::Tablora.Tablora.PushState(Template.Load("KlondikeOptions"), false)!;
            host.Step();
            AssertKept(RulesFile, bytes);
            var sound = bytes.Length >= 3 && bytes[..3].All(b => b <= 1);
            var dealOne = Find(root, "Window/DealOneCard").GetComponent<Toggle>()!.IsOn;
            // A file that cannot be read leaves the designed rules (deal one card: on).
            Assert.Equal(sound ? bytes[2] == 1 : true, dealOne);
            global::Tablora.Tablora.PopState(true);
            host.Step();
        }
    }
}
