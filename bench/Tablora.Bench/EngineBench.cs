using BenchmarkDotNet.Attributes;

namespace Tablora.Bench;

/// <summary>The cost of one frame of a dealt, settled 104-card table, and of making and dealing a table.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineBench
{
    private BenchHost host = null!;

    [GlobalSetup(Target = nameof(FrameStep104Cards))]
    public void SetupFrame()
    {
        host = new BenchHost();
        host.Open("Klondike", decks: 2);
    }

    [Benchmark]
    public void FrameStep104Cards() => host.Scene.Step(1f / 60f);

    [GlobalSetup(Target = nameof(TemplateLoadAndDeal))]
    public void SetupLoad() => host = new BenchHost();

    [Benchmark]
    public void TemplateLoadAndDeal()
    {
        Game.Destroy();
        host.Scene.FlushDestroys();
        host.Open("Klondike", settle: false);
    }
}
