namespace Tablora.Desktop;

/// <summary>Plays the scene's sound requests through the synthesised sound bank, holding delayed ones until due.</summary>
internal static class SoundPlayer
{
    private static readonly List<(string clip, float volume, double due)> delayed = new();
    private static readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public static bool Playing => delayed.Count > 0;

    /// <summary>Opens the audio device when the machine has one; without a sound card the game stays silent
    /// (and does not wait for the audio system to give up).</summary>
    public static void Init()
    {
        if (!HasAudio()) return;
        SoundBank.Init();
    }

    private static bool HasAudio()
    {
        if (Environment.GetEnvironmentVariable("KAVELRY_NO_AUDIO") is { Length: > 0 }) return false;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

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
        for (var i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].due > now) continue;
            SoundBank.Play(delayed[i].clip, delayed[i].volume * AudioQueue.MasterVolume);
            delayed.RemoveAt(i);
        }
    }

    public static void Unload() => SoundBank.Unload();
}
