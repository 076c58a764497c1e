using System.Globalization;

/// <summary>
/// Loaded into a game process by the runtime's startup hooks (DOTNET_STARTUP_HOOKS naming this test assembly),
/// it throws on a thread of its own after NUMORA_TEST_CRASH_AFTER_MS: an error nobody catches, for the tests
/// of what the game writes before such an error ends it. Without the variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public const string Variable = "NUMORA_TEST_CRASH_AFTER_MS";
    public const string Message = "a crash the test asked for";

    public static void Initialize()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out int ms)) return;
        new Thread(() =>
        {
            Thread.Sleep(ms);
            throw new InvalidOperationException(Message);
        })
        { IsBackground = true, Name = "test crash" }.Start();
    }
}
