namespace Numora.Engine.Core;

/// <summary>The engine's own log: one line per message to a file in the data directory (and to listeners, for tests).</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _path;
    private readonly List<string> _recent = new();
    // Errors already written this run: one that repeats says nothing new, and would bury the others.
    private readonly HashSet<string> _errorsWritten = new(StringComparer.Ordinal);

    public event Action<string>? Written;
    /// <summary>Lines written so far in this run (bounded), for tests and diagnostics.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
    /// <summary>Every line also goes to the console (standard error).</summary>
    public bool EchoToConsole { get; set; }
    /// <summary>Errors also go to the console, so a player who started the game from a terminal sees them.</summary>
    public bool EchoErrorsToConsole { get; set; }

    /// <summary>A log file larger than this at start is kept as "NAME.1" (the older ones as "NAME.2" and on) and a new one begun.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>How many older logs are kept beside the one in use.</summary>
    public const int OlderFilesKept = 3;

    public void OpenFile(string path)
    {
        try
        {
            Platform.OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
            {
                for (int n = OlderFilesKept - 1; n >= 1; n--)
                    if (File.Exists($"{path}.{n}")) File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
                File.Move(path, path + ".1", overwrite: true);
            }
            lock (_gate)
            {
                _file = new StreamWriter(Platform.OwnerOnly.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _path = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a file this line would reach nobody, so it always goes to the console too.
            string line = $"log file {path} could not be opened: {e.Message}";
            Error(line);
            if (!EchoToConsole && !EchoErrorsToConsole) Console.Error.WriteLine("Numora: " + line);
        }
    }

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (_gate)
        {
            if (level == "ERROR" && !_errorsWritten.Add(message)) return;
            if (_recent.Count >= 2000) _recent.RemoveRange(0, 1000);
            _recent.Add(line);
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (IOException e) { GiveUpFile(e); }
            }
        }
        if (EchoToConsole || (EchoErrorsToConsole && level == "ERROR")) Console.Error.WriteLine(line);
        Written?.Invoke(line);
    }

    /// <summary>
    /// A file that cannot take a line (a full disk) is let go, said once on the console: the game never
    /// stops for its log, and the lines go on to the console and listeners.
    /// </summary>
    private void GiveUpFile(IOException e)
    {
        CloseQuietly();
        Console.Error.WriteLine($"Numora: the log file {_path} cannot be written ({e.Message}); the log goes on without it");
    }

    // What is still buffered for a file that fails is dropped with it: its flush would only fail again.
    private void CloseQuietly()
    {
        var file = _file;
        var stream = file?.BaseStream;
        _file = null;
        try { file?.Dispose(); }
        catch (IOException) { }
        try { stream?.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes an error the process is about to end on, with the code it ends with, before anything else can
    /// lose it: a game started from the desktop menu has no console anyone reads. The first such error of a
    /// run is written; the same delivered again is not.
    /// </summary>
    public void CatchUnhandledErrors()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (Interlocked.Exchange(ref _crashWritten, 1) == 1) return;
            int code = OperatingSystem.IsWindows() ? unchecked((int)0xE0434352) : 134; // the runtime's abort
            Error($"unhandled error; the process ends (exit code {code}): {e.ExceptionObject}");
            lock (_gate) CloseQuietly();
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Error($"unobserved task error: {e.Exception.GetBaseException()}");
            e.SetObserved();
        };
    }

    private int _crashWritten;

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Flush(); }
            catch (IOException e) { GiveUpFile(e); }
            CloseQuietly();
        }
    }
}
