using System.Collections;

namespace Tablora;

/// <summary>Finds and carries out Decade's groups: <see cref="Size"/> adjacent cards of the row whose values
/// (capped at 10) add up to 10, 20 or 30. A group flies to the first foundation, stays there for
/// <see cref="TimeToShowCards"/> seconds face up (the row takes no card meanwhile) and is turned face down.</summary>
public abstract class DecadeGroups : Component
{
    /// <summary>Seconds a removed group stays in view.</summary>
    public float TimeToShowCards = 2;
    public bool showing;

    internal override bool WantsUpdate => false;

    /// <summary>True while a group is being carried out.</summary>
    public bool Running { get; private set; }

    /// <summary>Cards in a group.</summary>
    public abstract int Size { get; }

    protected abstract string RunningText { get; }
    protected abstract string FinishedText { get; }

    /// <summary>Cards that may leave the row together (an empty group has no cards).</summary>
    public readonly struct CardGroup
    {
        private readonly Card?[]? cards;

        public CardGroup(IReadOnlyList<Card?> members) => cards = members.ToArray();

        public IReadOnlyList<Card?> Cards => cards ?? Array.Empty<Card?>();

        /// <summary>The sum of the capped values; 0 when a member is missing.</summary>
        public int Total
        {
            get
            {
                if (cards == null || cards.Length == 0) return 0;
                var total = 0;
                foreach (var c in cards)
                {
                    if (c == null) return 0;
                    total += GetValue(c);
                }
                return total;
            }
        }

        public bool Valid => Total is 10 or 20 or 30;

        public bool IsFlying
        {
            get
            {
                if (!Valid) return false;
                foreach (var c in cards!)
                    if (c!.IsFlying) return true;
                return false;
            }
        }

        /// <summary>A card's value in a group: Ace 1, two to ten as marked, picture cards 10.</summary>
        public static int GetValue(Card card) => Math.Min((int)card.Value, 10);
    }

    /// <summary>The leftmost group of the row: the top cards of <see cref="Size"/> neighbouring table piles whose
    /// total is 10, 20 or 30; an empty group when there is none.</summary>
    public CardGroup FindGroup()
    {
        var table = Board.CurrentQuiet?.Table;
        if (table == null || gameObject.GetComponent<Game>() is not { } game) return default;
        foreach (var m in game.LegalMoves())
        {
            if (m.Type != MoveType.Remove || m.Count != Size) continue;
            var start = game.PositionPiles[m.From] is TablePile first ? table.IndexOf(first) : -1;
            if (start < 0 || start + Size > table.Count) continue;
            var members = new Card?[Size];
            for (var k = 0; k < Size; k++) members[k] = table[start + k].Top;
            var group = new CardGroup(members);
            Log.Info("Potential Group detected: " + group.Total);
            return group;
        }
        return default;
    }

    /// <summary>Carries a group out across frames: it flies to the foundation, is shown, then turned down.</summary>
    public IEnumerator Show(CardGroup group, Func<bool> remove, Action<CardGroup> turnDown)
    {
        Log.Info(RunningText);
        if (!group.Valid)
        {
            Log.Info("Solution invalid: " + group.Total);
            yield break;
        }
        Log.Info("Executing Group: " + group.Total);
        foreach (var c in group.Cards) Log.Info(c!.gameObject.Name);
        if (!remove()) yield break;
        Running = true;
        try
        {
            // The flight starts with the pile's next layout.
            yield return null;
            while (group.IsFlying) yield return null;
            yield return Wait.Seconds(TimeToShowCards);
            turnDown(group);
            yield return null;
            while (group.IsFlying) yield return null;
        }
        finally
        {
            showing = false;
            Running = false;
        }
        Log.Info(FinishedText);
    }
}

/// <summary>Decade's three-card groups.</summary>
public sealed class DecadeAI : DecadeGroups
{
    public override int Size => 3;
    protected override string RunningText => "Running ai";
    protected override string FinishedText => "AI finished";
}

/// <summary>Decade's five-card groups (the relaxed rules).</summary>
public sealed class DecadeAIRelaxed : DecadeGroups
{
    public override int Size => 5;
    protected override string RunningText => "Running relaxed ai";
    protected override string FinishedText => "Relaxed AI finished";
}
