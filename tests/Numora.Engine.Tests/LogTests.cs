/*
 * Checks the log's file and console output: putting an oversized file aside, and falling back to
 * the console when the file cannot be opened. Each test works in a temporary folder of its own and
 * deletes it in a finally block.
 */
using Numora.Engine.Core;

namespace Numora.Engine.Tests;

public class LogTests
{
    [Fact]
    public void A_log_file_grown_past_its_limit_is_kept_aside_and_a_new_one_begun()
    {
        string dir = Path.Combine(Path.GetTempPath(), "numora-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "numora.log");
        Directory.CreateDirectory(dir);
        // Each 'x' is one byte in UTF-8 and no byte order mark is written, so the file is exactly
        // one byte over the limit.
        File.WriteAllText(path, new string('x', (int)EngineLog.MaxFileBytes + 1));
        try
        {
            // The log is disposed before the files are measured and read, so its output is
            // complete and the file is closed.
            using (var log = new EngineLog())
            {
                log.OpenFile(path);
                log.Info("fresh start");
            }
            Assert.Equal(EngineLog.MaxFileBytes + 1, new FileInfo(path + ".1").Length);
            Assert.EndsWith("INFO fresh start", File.ReadAllText(path).Trim());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(false, false)] // nothing asked to go to the console: the failed open still does
    [InlineData(false, true)] // a window's game: errors too
    [InlineData(true, false)] // headless: every line
    public void A_log_file_that_cannot_be_opened_is_said_on_the_console_and_errors_follow_when_asked(bool echoAll, bool echoErrors)
    {
        string dir = Path.Combine(Path.GetTempPath(), "numora-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "logs"), "a file where the log folder should be");
        var console = new StringWriter();
        var was = Console.Error;
        // Console.Error belongs to the whole process, so it is swapped before the log is created
        // and put back in the finally block even when a step throws.
        Console.SetError(console);
        try
        {
            using var log = new EngineLog { EchoToConsole = echoAll, EchoErrorsToConsole = echoErrors };
            log.OpenFile(Path.Combine(dir, "logs", "numora.log"));
            log.Error("preferences trouble");
            log.Info("a quiet line");
        }
        finally
        {
            Console.SetError(was);
            Directory.Delete(dir, true);
        }
        string said = console.ToString();
        Assert.Contains("could not be opened", said);
        // An error line shows with either switch, an information line only with echoAll.
        Assert.Equal(echoAll || echoErrors, said.Contains("preferences trouble"));
        Assert.Equal(echoAll, said.Contains("a quiet line"));
    }
}
