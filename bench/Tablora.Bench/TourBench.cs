/*
 * Times saving a tour, reading its header back, a challenge store round trip and resuming the tour
 * up to one scene step. Setup runs untimed beforehand and leaves an open host, a current tour and
 * a saved-tour file for the tour benchmarks to use.
 */
using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The saved tour and the challenge store: writing and reading them, and Continue Tour up to the first
/// frame of the restored game.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TourBench
{
    private BenchHost host = null!;
    private Tour tour = null!;
    private byte[] saved = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost(seed: 21);
        host.Open("Klondike");
        var o = host.Scene.CreateObject("Bench Tour");
        tour = o.AddComponent<Tour>();
        tour.Name = "Bench Tour";
        tour.Games = [12, 12, 12];
        Tour.Current = tour;
        tour.Save();
        saved = DataFolder.ReadAllBytes(Tour.SavedTourFilename, Tour.MaxFileBytes);
    }

    [Benchmark]
    public void SavedTourWrite() => tour.Save();

    [Benchmark]
    public int SavedTourReadAndCheck()
    {
        var bytes = DataFolder.ReadAllBytes(Tour.SavedTourFilename, Tour.MaxFileBytes);
        using var reader = new BinaryReader(new MemoryStream(bytes));
        var header = Tour.ReadHeader(reader, host.Controller.Games);
        // Returning the count keeps the parse from being dropped as dead code.
        return header.Games.Count;
    }

    [Benchmark]
    public bool ChallengeStoreWriteAndRead()
    {
        Challenges.SaveAndUpdateChallenge("Four Aces", "Klondike", true, true);
        return Challenges.IsComplete("Four Aces");
    }

    [Benchmark]
    public void ContinueTourToFirstFrame()
    {
        // Puts back the bytes kept by Setup, so each run loads the same tour whatever was on disk
        // before; this write counts in the measured time.
        DataFolder.WriteAllBytes(Tour.SavedTourFilename, saved);
        Tour.LoadSaved();
        host.Scene.Step(1f / 60f);
    }
}
