namespace Tablora;

/// <summary>The date and time of day, for what the player's records carry (when a game ended, an export's
/// stamp). Nothing of a game's play may read it: frame time comes from the scene. Tests set <see cref="Source"/>.</summary>
public static class WallClock
{
#pragma warning disable RS0030 // the one place the wall clock is read
    private static readonly Func<DateTime> System = () => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Where the time comes from; null means the system clock.</summary>
    public static Func<DateTime>? Source { get; set; }

    /// <summary>Now, in UTC.</summary>
    public static DateTime UtcNow => (Source ?? System)();
}
