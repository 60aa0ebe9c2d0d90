namespace Tablora;

/// <summary>A toggle bound to a key of the settings store ("True"/"False"): it shows the stored value when the
/// screen opens and stores each change at once.</summary>
public sealed class SettingToggle : Component
{
    public string Key = "";
    public bool Default;

    private Toggle? toggle;

    internal override bool WantsUpdate => false;

    /// <summary>The stored value of <paramref name="key"/>, or <paramref name="fallback"/> when none is stored.</summary>
    public static bool Get(string key, bool fallback) => Settings.GetString(key, fallback ? "True" : "False") == "True";

    public static void Set(string key, bool value) => Settings.SetString(key, value ? "True" : "False");

    public override void Awake()
    {
        toggle = GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(v =>
        {
            Set(Key, v);
            // Kept at once, as the other switches of the options screen are: a run cut short loses nothing.
            Settings.Save();
        });
    }

    public override void OnEnable() => toggle?.SetIsOnWithoutNotify(Get(Key, Default));
}
