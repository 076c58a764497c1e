namespace Numora.Engine.Core;

/// <summary>The engine's own log: one line per message to a file in the data directory (and to listeners, for tests).</summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _recent = new();

    public event Action<string>? Written;
    /// <summary>Lines written so far in this run (bounded), for tests and diagnostics.</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return _recent.ToArray(); } }
    /// <summary>Every line also goes to the console (standard error).</summary>
    public bool EchoToConsole { get; set; }
    /// <summary>Errors also go to the console, so a player who started the game from a terminal sees them.</summary>
    public bool EchoErrorsToConsole { get; set; }

    /// <summary>A log file larger than this at start is kept as "NAME.1" and a new one begun.</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    public void OpenFile(string path)
    {
        try
        {
            Platform.OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            lock (_gate) _file = new StreamWriter(Platform.OwnerOnly.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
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
            if (_recent.Count >= 2000) _recent.RemoveRange(0, 1000);
            _recent.Add(line);
            try { _file?.WriteLine(line); } catch (IOException) { }
        }
        if (EchoToConsole || (EchoErrorsToConsole && level == "ERROR")) Console.Error.WriteLine(line);
        Written?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
