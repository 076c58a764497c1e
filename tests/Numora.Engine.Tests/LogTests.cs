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
        File.WriteAllText(path, new string('x', (int)EngineLog.MaxFileBytes + 1));
        try
        {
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
}
