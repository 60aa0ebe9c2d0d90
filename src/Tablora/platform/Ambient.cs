namespace Tablora;

/// <summary>The state one running table shares: its scene, the game and board on it, the controller and its
/// screens, the data folder, the settings, the records held in memory, the random generator, the log capture.
/// A program has one; every test makes its own, so tests run side by side without seeing each other's table.
/// The context is ambient: it flows with the execution context, so a thread, task or timer started from a
/// table's code sees that table's context. Code reaches it through the same static names as before
/// (<see cref="Scene.Active"/>, <c>Game.Current</c>, <see cref="DataFolder.Root"/> …), each an
/// <see cref="Ambient{T}"/> slot of the current context.</summary>
public sealed class AmbientContext
{
    private static readonly AsyncLocal<AmbientContext?> current = new();
    private static int slotCount;
    private readonly object gate = new();
    private object?[] slots = new object?[64];

    /// <summary>The context of the running code; the first use in a flow that has none makes a fresh one.</summary>
    public static AmbientContext Current => current.Value ?? Enter(new AmbientContext());

    /// <summary>Makes <paramref name="context"/> current for the calling flow and everything it starts.</summary>
    public static AmbientContext Enter(AmbientContext context)
    {
        current.Value = context;
        return context;
    }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal Ambient<T>.Box BoxOf<T>(Ambient<T> slot)
    {
        var array = slots;
        if (slot.Index < array.Length && array[slot.Index] is Ambient<T>.Box box) return box;
        lock (gate)
        {
            if (slot.Index >= slots.Length)
            {
                var grown = new object?[Math.Max(slots.Length * 2, slot.Index + 1)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            if (slots[slot.Index] is not Ambient<T>.Box made)
            {
                made = new Ambient<T>.Box(slot.Initial());
                slots[slot.Index] = made;
            }
            return made;
        }
    }
}

/// <summary>One value held per <see cref="AmbientContext"/>: each context starts it from the initial value.</summary>
public sealed class Ambient<T>
{
    internal sealed class Box(T value)
    {
        public T Value = value;
    }

    private readonly Func<T>? initial;

    public Ambient(Func<T>? initial = null)
    {
        this.initial = initial;
        Index = AmbientContext.NewSlot();
    }

    internal int Index { get; }

    internal T Initial() => initial == null ? default! : initial();

    public T Value
    {
        get => AmbientContext.Current.BoxOf(this).Value;
        set => AmbientContext.Current.BoxOf(this).Value = value;
    }
}
