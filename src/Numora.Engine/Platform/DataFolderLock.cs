namespace Numora.Engine.Platform;

/// <summary>
/// Keeps a second game off a data folder while one plays there: two games on one folder would interleave
/// their writes to the same counters and files. The lock is the operating system's on an open file, so it
/// goes away with the process however that ends, and a lock file left behind by a crash never blocks.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "numora.lock";

    private readonly FileStream? _held;

    private DataFolderLock(FileStream? held) => _held = held;

    /// <summary>
    /// The lock, or null when another process holds it. A folder where no lock file can be
    /// made at all (read-only, missing and unmakeable) is not refused: the game runs and says why its data is not kept.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            OwnerOnly.CreateFolder(dataDirectory);
            return new DataFolderLock(OwnerOnly.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null) { Unheld = e.Message };
        }
    }

    /// <summary>Why no lock is held though the game runs (an unwritable folder); null when it is held.</summary>
    public string? Unheld { get; private init; }

    private static bool IsHeld(string path)
    {
        try
        {
            // Another process's exclusive lock refuses every other open of the file.
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _held?.Dispose();
}
