/*
 * Points the static DataFolder and Log at a folder and list of the test's own; xUnit builds a new
 * instance per test, so the constructor and Dispose bracket each one.
 */
namespace Tablora.Tests;

/// <summary>Gives each test a fresh, empty data folder and captures the log.</summary>
public abstract class RecordsTestFolder : IDisposable
{
    protected readonly string root;
    protected readonly List<Log.Line> log;

    protected RecordsTestFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "tablora-records-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        DataFolder.Root = root;
        Log.QuietErrors = true;
        log = Log.Capture();
    }

    public void Dispose()
    {
        Log.StopCapture();
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected string Full(string relative) => Path.Combine(root, relative);

    protected IEnumerable<string> InfoLines => log.Where(l => !l.IsError).Select(l => l.Text);

    protected IEnumerable<string> ErrorLines => log.Where(l => l.IsError).Select(l => l.Text);
}
