namespace Tablora;

/// <summary>Marks that another tableau pile overlaps this one, and on which side.</summary>
public sealed class PileLink : Component
{
    public TouchSide Side;
    public Pile? Pile;

    internal override bool WantsUpdate => false;
}
