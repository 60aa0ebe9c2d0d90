namespace Tablora;

/// <summary>The platform log: information and error lines, written to the data folder's log file,
/// errors also to stderr. Tests attach a capture to read the lines back.</summary>
public static class Log
{
    public readonly record struct Line(bool IsError, string Text);

    private static readonly object gate = new();
    private static StreamWriter? file;
    // The file is the program's; a capture belongs to the context that started it.
    private static readonly Ambient<List<Line>?> captureSlot = new();
    private static List<Line>? capture { get => captureSlot.Value; set => captureSlot.Value = value; }

    /// <summary>When set, errors are not echoed to stderr (tests keep their output clean).</summary>
    public static bool QuietErrors { get => quietErrors.Value; set => quietErrors.Value = value; }
    private static readonly Ambient<bool> quietErrors = new();

    /// <summary>Opens (appends to) the log file; a file that cannot be opened leaves logging to stderr.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A pipe in the log's place would block the start until something reads it.
                if (DataFolder.KindOfPath(path, out _) is not (FileKind.Regular or FileKind.Missing))
                    throw new IOException("it is not a regular file");
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Cannot open the log file " + path + ": " + e.Message);
            }
        }
    }

    public static void Flush()
    {
        lock (gate) { file?.Flush(); }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    /// <summary>Starts capturing lines into a fresh list and returns it.</summary>
    public static List<Line> Capture()
    {
        lock (gate) { capture = new List<Line>(); return capture; }
    }

    public static void StopCapture()
    {
        lock (gate) { capture = null; }
    }

    public static void Info(string text) => Write(false, text);

    public static void Error(string text) => Write(true, text);

    private static void Write(bool error, string text)
    {
        lock (gate)
        {
            capture?.Add(new Line(error, text));
            if (file != null)
            {
                file.Write(error ? "E " : "I ");
                file.WriteLine(text);
                if (error) file.Flush();
            }
            if (error && !QuietErrors) Console.Error.WriteLine(text);
        }
    }
}
