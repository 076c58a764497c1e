using System.Text.RegularExpressions;
using Numora.Engine.Core;
using Numora.Engine.Platform;

namespace Numora.Persistence;

/// <summary>
/// What a game killed in the middle of a write leaves behind: the temporary file of a whole-file write
/// ("NAME.PID.tmp"), a half-written export or list ("*.part"), and the scratch folder a refused second game
/// shows its alert from. A game that holds the data folder's lock is the only writer there, so at its start
/// any such file in the folder is a leftover; a scratch folder is one when no game holds its lock.
/// </summary>
public static partial class Leftovers
{
    public const string RefusedScratchPrefix = "numora-refused-";

    [GeneratedRegex(@"\.[0-9]+\.tmp$|\.part$")]
    private static partial Regex Temporary();

    /// <summary>Removes the leftovers in the data folder (children's and exports' folders included) and the stale scratch folders.</summary>
    public static int Clean(string dataDirectory, EngineLog log)
    {
        var removed = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        try
        {
            foreach (string file in Directory.EnumerateFiles(dataDirectory, "*", options))
            {
                if (!Temporary().IsMatch(Path.GetFileName(file))) continue;
                if (TryDelete(() => File.Delete(file), file, log)) removed.Add(Path.GetRelativePath(dataDirectory, file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leftover temporary files in {dataDirectory} could not be listed: {e.Message}");
        }
        try
        {
            foreach (string scratch in Directory.EnumerateDirectories(Path.GetTempPath(), RefusedScratchPrefix + "*"))
            {
                using var held = DataFolderLock.TryAcquire(scratch);
                if (held == null) continue; // a refused game is showing its alert from it right now
                if (TryDelete(() => Directory.Delete(scratch, recursive: true), scratch, log)) removed.Add(scratch);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leftover scratch folders in {Path.GetTempPath()} could not be listed: {e.Message}");
        }
        if (removed.Count > 0) log.Info($"removed {removed.Count} leftovers of a write that never finished: {string.Join(", ", removed)}");
        return removed.Count;
    }

    private static bool TryDelete(Action delete, string what, EngineLog log)
    {
        try
        {
            delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leftover {what} could not be removed: {e.Message}");
            return false;
        }
    }
}
