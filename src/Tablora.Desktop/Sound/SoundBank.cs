namespace Tablora.Desktop;

using Raylib_cs;

/// <summary>
/// The game's sound effects, synthesised in code (see <see cref="SoundSynth"/>): each the first time
/// it is played (a millisecond or two), or all at once by <see cref="Preload"/>. Without an audio
/// device every call is a silent no-op; nothing here throws. Main thread only.
/// </summary>
public static class SoundBank
{
    // Each sound gets a few voices so quick repeats overlap instead of cutting each other off.
    private const int Voices = 3;

    private static readonly Dictionary<string, Sound[]> sounds = new();
    private static readonly Dictionary<string, int> nextVoice = new();
    private static bool initialised;
    private static bool ready;
    private static float masterVolume = 1f;

    /// <summary>Names accepted by <see cref="Play"/>.</summary>
    public static IReadOnlyList<string> Names => SoundSynth.Names;

    /// <summary>Whether an audio device was opened and the sounds loaded.</summary>
    public static bool Ready => ready;

    /// <summary>Overall volume 0..1 (kept even while there is no device).</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (ready) Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Opens the audio device. Safe to call more than once.</summary>
    public static void Init()
    {
        if (initialised) return;
        initialised = true;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return;
            ready = true;
            Raylib.SetMasterVolume(masterVolume);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
    }

    /// <summary>Builds every sound now (for an idle moment) instead of on first play.</summary>
    public static void Preload()
    {
        if (!ready) return;
        foreach (string name in SoundSynth.Names)
        {
            if (!sounds.ContainsKey(name)) Load(name);
        }
    }

    /// <summary>Plays a sound at <paramref name="volume"/> (0..1, times the master volume). Unknown names are ignored.</summary>
    public static void Play(string name, float volume = 1f)
    {
        if (!ready) return;
        if (!sounds.TryGetValue(name, out var voices))
        {
            if (Array.IndexOf(SoundSynth.Names, name) < 0) return;
            voices = Load(name);
        }
        if (voices.Length == 0) return;
        int start = nextVoice.GetValueOrDefault(name);
        int pick = start;
        for (int i = 0; i < voices.Length; i++)
        {
            int v = (start + i) % voices.Length;
            if (!Raylib.IsSoundPlaying(voices[v])) { pick = v; break; }
        }
        nextVoice[name] = (pick + 1) % voices.Length;
        var s = voices[pick];
        Raylib.SetSoundVolume(s, Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    /// <summary>Frees the sounds and closes the audio device.</summary>
    public static void Unload()
    {
        if (ready)
        {
            foreach (var voices in sounds.Values)
            {
                for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
                if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
            }
            Raylib.CloseAudioDevice();
        }
        sounds.Clear();
        nextVoice.Clear();
        ready = false;
        initialised = false;
    }

    // Builds a sound and its voices; a sound that fails to load is remembered as empty.
    private static Sound[] Load(string name)
    {
        var voices = Array.Empty<Sound>();
        var wav = SoundSynth.ToWav(SoundSynth.Render(name));
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (wave.SampleCount > 0 && wave.Channels > 0)
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (sound.FrameCount > 0)
            {
                voices = new Sound[Voices];
                voices[0] = sound;
                for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            }
        }
        Raylib.UnloadWave(wave);
        sounds[name] = voices;
        return voices;
    }
}
