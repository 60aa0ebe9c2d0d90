/*
 * Clips without a delay go straight to SoundBank; the others are stamped with a due time on a
 * private running clock and wait in a list that Update must be called repeatedly to drain. Init
 * comes first, since SoundBank ignores plays until its device is ready.
 */
namespace Tablora.Desktop;

/// <summary>Plays the scene's sound requests through the synthesised sound bank, holding delayed ones until due.</summary>
internal static class Sound
{
    private static readonly List<(string clip, float volume, double due)> delayed = new();
    private static readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public static bool Playing => delayed.Count > 0;

    public static void Init() => SoundBank.Init();

    public static void Play(string clip, float volume, float delay)
    {
        if (string.IsNullOrEmpty(clip)) return;
        if (delay <= 0) SoundBank.Play(clip, volume * AudioQueue.MasterVolume);
        else delayed.Add((clip, volume, watch.Elapsed.TotalSeconds + delay));
    }

    public static void Update()
    {
        if (delayed.Count == 0) return;
        var now = watch.Elapsed.TotalSeconds;
        // Walking backwards means RemoveAt shifts only entries already checked.
        for (var i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].due > now) continue;
            SoundBank.Play(delayed[i].clip, delayed[i].volume * AudioQueue.MasterVolume);
            delayed.RemoveAt(i);
        }
    }

    public static void Unload() => SoundBank.Unload();
}
