namespace Tablora;

/// <summary>The persistent data folder. Every stored file lives below <see cref="Root"/>; relative paths
/// are checked so that no name can reach outside it.</summary>
public static class DataFolder
{
    private static string? root;

    /// <summary>The folder itself: --data-dir, else $XDG_DATA_HOME/kavelry-solitaire, else ~/.local/share/kavelry-solitaire.</summary>
    public static string Root
    {
        get => root ??= DefaultRoot();
        set => root = Path.GetFullPath(value);
    }

    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kavelry-solitaire");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "kavelry-solitaire");
    }

    /// <summary>The full path of a file below the data folder. Throws when the relative path would leave it.</summary>
    public static string PathOf(string relative)
    {
        var rootFull = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException("Path leaves the data folder: " + relative);
        return full;
    }

    /// <summary>Makes a name safe to use as one file name inside a folder: path separators, "..",
    /// control characters and leading dots cannot survive.</summary>
    public static string SafeFileName(string name)
    {
        var chars = name.Select(c => c == '/' || c == '\\' || c == ':' || char.IsControl(c) ? '_' : c).ToArray();
        var safe = new string(chars).Trim();
        safe = safe.Replace("..", "__");
        while (safe.StartsWith('.')) safe = "_" + safe[1..];
        return safe.Length == 0 ? "_" : safe;
    }

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    public static bool FolderExists(string relative) => Directory.Exists(PathOf(relative));

    public static void CreateFolder(string relative) => Directory.CreateDirectory(PathOf(relative));

    public static byte[] ReadAllBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    public static string ReadAllText(string relative) => File.ReadAllText(PathOf(relative));

    /// <summary>Writes a whole file through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteAllBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    public static void WriteAllText(string relative, string text) => WriteAllBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Delete(string relative)
    {
        var path = PathOf(relative);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Moves a damaged file out of the way (".damaged" suffix) so that a fresh record can take its
    /// place without destroying what the player had. Logs what it did; never throws.</summary>
    public static void MoveAside(string relative, string reason)
    {
        try
        {
            var path = PathOf(relative);
            if (!File.Exists(path)) return;
            var target = path + ".damaged";
            File.Move(path, target, true);
            Log.Error("Damaged file " + relative + " (" + reason + "), moved aside to " + Path.GetFileName(target));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Damaged file " + relative + " (" + reason + ") could not be moved aside: " + e.Message);
        }
    }
}
