using System.Runtime.InteropServices;

namespace Tablora;

/// <summary>What a name in the data folder stands for. Only <see cref="Regular"/> files are ever read or moved.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    /// <summary>A device, a named pipe, a socket, or a link to one of them.</summary>
    Other,
}

/// <summary>A stored file that is not read: not a regular file, or larger than its format allows.</summary>
public sealed class UnreadableFileException(string message, FileKind kind) : IOException(message)
{
    public FileKind Kind { get; } = kind;
}

/// <summary>A stored file that the system may not read or write (no rights, a read-only folder, a failing disk).
/// The first such failure of a file is logged and told to the player; the file is then left alone for the rest
/// of the run (<see cref="DataFolder.IsLeftAlone"/>), so the player's copy is never replaced by a fresh one.</summary>
public sealed class StoreAccessException(string message, Exception? inner = null) : IOException(message, inner)
{
}

/// <summary>The persistent data folder. Every stored file lives below <see cref="Root"/>; relative paths
/// are checked so that no name can reach outside it.</summary>
public static class DataFolder
{
    private static readonly Ambient<string?> rootSlot = new();
    private static string? root { get => rootSlot.Value; set => rootSlot.Value = value; }

    /// <summary>The folder itself: --data-dir, else $XDG_DATA_HOME/kavelry-solitaire, else ~/.local/share/kavelry-solitaire.</summary>
    public static string Root
    {
        get => root ??= DefaultRoot();
        set
        {
            root = Path.GetFullPath(value);
            ForgetAccessFailures();
        }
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

    /// <summary>The largest file any reader takes when it names no limit of its own.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    /// <summary>Set-aside copies kept per file: ".damaged", ".damaged.1" … ".damaged.4".</summary>
    public const int KeptDamagedCopies = 5;

    public static bool Exists(string relative) => File.Exists(PathOf(relative));

    // ---- Files that cannot be read or written ----

    private static readonly Ambient<HashSet<string>> leftAloneSlot = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> leftAlone => leftAloneSlot.Value;

    /// <summary>The failure the file system would give for reading (false) or writing (true) a file, or none:
    /// lets tests play a file the player may not read or a read-only folder, which the superuser never sees.</summary>
    internal static Func<string, bool, Exception?>? Fault { get => faultSlot.Value; set => faultSlot.Value = value; }
    private static readonly Ambient<Func<string, bool, Exception?>?> faultSlot = new();

    /// <summary>Called once per file that cannot be read or written, with a line for the player.</summary>
    public static Action<string>? AccessFailed { get => accessFailedSlot.Value; set => accessFailedSlot.Value = value; }
    private static readonly Ambient<Action<string>?> accessFailedSlot = new();

    /// <summary>The file could not be read or written earlier in this run and is not touched again.</summary>
    public static bool IsLeftAlone(string relative) => leftAlone.Contains(PathOf(relative));

    /// <summary>Forgets the files left alone (a new data folder, a test's fresh run).</summary>
    public static void ForgetAccessFailures()
    {
        leftAlone.Clear();
        toldFolders.Clear();
        Fault = null;
    }

    private static readonly Ambient<HashSet<string>> toldFoldersSlot = new(() => new(StringComparer.Ordinal));
    private static HashSet<string> toldFolders => toldFoldersSlot.Value;

    /// <summary>The player has been told that nothing below this folder is stored (it could not be made): a
    /// file in it that then fails is logged but not told again.</summary>
    public static void FolderAlreadyTold(string relative) => toldFolders.Add(PathOf(relative) + Path.DirectorySeparatorChar);

    private static bool InToldFolder(string path)
    {
        foreach (var folder in toldFolders)
            if (path.StartsWith(folder, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Logs the first failure to read or write a file, tells the player once, and leaves the file
    /// alone from now on. Returns the exception the callers see.</summary>
    private static StoreAccessException Failed(string relative, string path, bool reading, Exception e)
    {
        var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
        if (leftAlone.Add(path))
        {
            Log.Error("Could not " + (reading ? "read " : "write ") + relative + " (" + reason + "); it is not stored this time");
            if (!InToldFolder(path)) AccessFailed?.Invoke(reading ? Catalogue.Format("{0} cannot be read ({1}): it is not stored this time", Path.GetFileName(relative), reason)
                : Catalogue.Format("{0} cannot be written ({1}): it is not stored this time", Path.GetFileName(relative), reason));
        }
        return new StoreAccessException((reading ? "cannot read " : "cannot write ") + relative + ": " + reason, e);
    }

    private static StoreAccessException LeftAlone(string relative) =>
        new(relative + " could not be read or written earlier and is left alone");

    public static bool FolderExists(string relative) => Directory.Exists(PathOf(relative));

    public static void CreateFolder(string relative) => Directory.CreateDirectory(PathOf(relative));

    /// <summary>Makes a folder; false (and the reason) when it cannot be made, for example because a plain
    /// file has its name or the data folder may not be written.</summary>
    public static bool TryCreateFolder(string relative, out string error)
    {
        error = "";
        try
        {
            Directory.CreateDirectory(PathOf(relative));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>What a name below the data folder is, following links, and its size in bytes. The
    /// name is only looked at, never opened, so a named pipe or a device cannot block or flood the reader.</summary>
    public static FileKind KindOf(string relative, out long size) => KindOfPath(PathOf(relative), out size);

    public static FileKind KindOfPath(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && StatX.TryKind(path, out var kind, out size)) return kind;
        // Elsewhere the file system offers no file type; a link is judged by what it finally points to.
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            try
            {
                info = info.ResolveLinkTarget(true) ?? info;
            }
            catch (IOException)
            {
                return FileKind.Other;
            }
        }
        if (Directory.Exists(info.FullName)) return FileKind.Folder;
        if (!File.Exists(info.FullName)) return FileKind.Missing;
        size = new FileInfo(info.FullName).Length;
        return FileKind.Regular;
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Anything else — a
    /// folder, a device, a pipe, a larger file — throws <see cref="UnreadableFileException"/> before a byte is
    /// read or allocated; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static byte[] ReadAllBytes(string relative, int maxBytes = DefaultMaxBytes)
    {
        var path = PathOf(relative);
        switch (KindOfPath(path, out var size))
        {
            case FileKind.Missing: throw new FileNotFoundException("There is no file " + relative, relative);
            case FileKind.Folder: throw new UnreadableFileException(relative + " is a folder, not a file", FileKind.Folder);
            case FileKind.Other: throw new UnreadableFileException(relative + " is not a regular file (a device, a pipe or a link to one)", FileKind.Other);
        }
        if (size > maxBytes)
            throw new UnreadableFileException(relative + " holds " + size + " bytes, more than the " + maxBytes + " its kind can need", FileKind.Regular);
        if (leftAlone.Contains(path)) throw LeftAlone(relative);
        try
        {
            if (Fault?.Invoke(relative, false) is { } fault) throw fault;
            if (size == 0) return [];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            var bytes = new byte[size];
            var read = ReadUpTo(stream, bytes);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (FileNotFoundException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failed(relative, path, true, e);
        }
    }

    /// <summary>UTF-8 that refuses a byte sequence it cannot decode instead of putting a replacement character in
    /// its place: every stored text is read with it, so a damaged name is found, not silently changed.</summary>
    public static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>A whole regular file as UTF-8 text (a leading byte-order mark is skipped), with the same limits as
    /// <see cref="ReadAllBytes"/>. Text that is not valid UTF-8 throws <see cref="InvalidDataException"/>.</summary>
    public static string ReadAllText(string relative, int maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(relative, maxBytes);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return DecodeText(bytes.AsSpan(start));
    }

    /// <summary>Strict UTF-8 text; <see cref="InvalidDataException"/> when a byte sequence is not UTF-8.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new InvalidDataException("the file holds text that is not valid UTF-8 (at byte " + e.Index + ")", e);
        }
    }

    /// <summary>Writes a whole file through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public static void WriteAllBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        if (leftAlone.Contains(path)) throw LeftAlone(relative);
        var temp = path + TempSuffix;
        try
        {
            if (Fault?.Invoke(relative, true) is { } fault) throw fault;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A pipe left under the temporary name would block the write; it is only a name in the way.
            if (KindOfPath(temp, out _) == FileKind.Other) File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (KindOfPath(temp, out _) == FileKind.Regular) File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Removed at the next start.
            }
            throw Failed(relative, path, false, e);
        }
    }

    /// <summary>What a file being written is called until its rename.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>The folders the system writes into; the player's own pictures (data/custom) are not among them.</summary>
    private static readonly string[] WrittenFolders = ["", "data", "data/saves", "data/options", "data/challenges", "data/scores/Game", "data/scores/Tour"];

    /// <summary>Removes what a write cut short (a kill, a power cut) left under the temporary name: plain files
    /// ending in ".tmp" in the folders the system writes into, older than <paramref name="minAge"/> (a write
    /// takes milliseconds, so a younger one may be another copy of the program at work). Logs each; never throws.</summary>
    public static int RemoveStaleTemporaryFiles(TimeSpan minAge)
    {
        var removed = 0;
        foreach (var folder in WrittenFolders)
        {
            try
            {
                var full = folder.Length == 0 ? Path.GetFullPath(Root) : PathOf(folder);
                if (!Directory.Exists(full)) continue;
                foreach (var path in Directory.EnumerateFiles(full, "*" + TempSuffix, new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0 }))
                {
                    var info = new FileInfo(path);
                    if (info.LinkTarget != null || (info.Attributes & FileAttributes.Directory) != 0) continue;
                    // A file's age is the one wall-clock question here; no game state depends on it.
#pragma warning disable RS0030
                    if (DateTime.UtcNow - info.LastWriteTimeUtc < minAge) continue;
#pragma warning restore RS0030
                    info.Delete();
                    removed++;
                    Log.Info("Removed the leftover temporary file " + Path.GetRelativePath(Root, path));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error("Could not remove leftover temporary files in " + (folder.Length == 0 ? "the data folder" : folder) + ": " + e.Message);
            }
        }
        return removed;
    }

    /// <summary>As <see cref="WriteAllBytes"/>, but a failure (a folder that cannot be made, no rights) is logged
    /// and reported as false: the record then lives for this run only.</summary>
    public static bool TryWriteAllBytes(string relative, byte[] bytes)
    {
        try
        {
            WriteAllBytes(relative, bytes);
            return true;
        }
        catch (IOException)
        {
            // Logged and told where it failed.
            return false;
        }
    }

    public static void WriteAllText(string relative, string text) => WriteAllBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Removes a file; one that may not be removed is reported as a write failure and left alone. Never throws.</summary>
    public static void Delete(string relative)
    {
        var path = PathOf(relative);
        if (leftAlone.Contains(path)) return;
        try
        {
            if (!File.Exists(path)) return;
            if (Fault?.Invoke(relative, true) is { } fault) throw fault;
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(relative, path, false, e);
        }
    }

    /// <summary>Moves a damaged file out of the way so that a fresh record can take its place without
    /// destroying what the player had: to ".damaged", or the first free ".damaged.N" up to
    /// <see cref="KeptDamagedCopies"/> copies; when all are taken the oldest copy goes. Only a regular file is
    /// moved: a folder, a device or a pipe is left where it is. Logs what it did; never throws. Returns the
    /// copy's file name, or none.</summary>
    public static string? MoveAside(string relative, string reason)
    {
        try
        {
            var path = PathOf(relative);
            // A file that could not be read is not damaged: it stays as it is.
            if (leftAlone.Contains(path)) return null;
            var kind = KindOfPath(path, out _);
            if (kind == FileKind.Missing) return null;
            if (kind != FileKind.Regular)
            {
                Log.Error("Damaged file " + relative + " (" + reason + ") is not a regular file and is left where it is");
                return null;
            }
            var target = FreeDamagedName(path);
            File.Move(path, target, false);
            Log.Error("Damaged file " + relative + " (" + reason + "), moved aside to " + Path.GetFileName(target));
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Damaged file " + relative + " (" + reason + ") could not be moved aside: " + e.Message);
            return null;
        }
    }

    /// <summary>The set-aside names of a file, oldest first.</summary>
    public static IEnumerable<string> DamagedNames(string path)
    {
        yield return path + ".damaged";
        for (var i = 1; i < KeptDamagedCopies; i++) yield return path + ".damaged." + i;
    }

    private static string FreeDamagedName(string path)
    {
        var names = DamagedNames(path).ToArray();
        foreach (var name in names)
            if (!File.Exists(name) && !Directory.Exists(name)) return name;
        // All taken: the oldest goes and the others move up one place, so the last name is the newest.
        File.Delete(names[0]);
        for (var i = 1; i < names.Length; i++) File.Move(names[i], names[i - 1]);
        return names[^1];
    }

    /// <summary>The file type from statx(2), whose buffer has the same layout on every Linux architecture.</summary>
    private static class StatX
    {
        private const int AtFdCwd = -100;
        private const uint MaskTypeAndSize = 0x1 | 0x200;
        private const int ModeOffset = 28, SizeOffset = 40;
        private static bool unavailable;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Call(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

        public static bool TryKind(string path, out FileKind kind, out long size)
        {
            kind = FileKind.Missing;
            size = 0;
            if (unavailable) return false;
            var buffer = new byte[256];
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            int result;
            try
            {
                result = Call(AtFdCwd, name, 0, MaskTypeAndSize, buffer);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (result != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there; ELOOP: a circle of links. ENOSYS: an old kernel, ask .NET instead.
                if (errno == 38) { unavailable = true; return false; }
                kind = errno is 2 or 20 ? FileKind.Missing : FileKind.Other;
                return true;
            }
            var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
            size = (long)BitConverter.ToUInt64(buffer, SizeOffset);
            kind = mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                _ => FileKind.Other,
            };
            return true;
        }
    }

    /// <summary>Fills <paramref name="bytes"/> from <paramref name="stream"/> as far as it goes; the count read
    /// (less than asked when the file is shorter than it was).</summary>
    internal static int ReadUpTo(Stream stream, byte[] bytes)
    {
        var read = 0;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read;
    }
}
