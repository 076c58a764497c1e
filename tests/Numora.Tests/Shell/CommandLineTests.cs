using Numora.Foundation;
namespace Numora.Tests.Shell;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--seed abc", "--seed 'abc'")]
    [InlineData("--seed=1.5", "--seed '1.5'")]
    [InlineData("--data-dir |", "--data-dir needs a value")] // | stands for an empty argument
    [InlineData("--data-dir --headless", "not the option '--headless'")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--server not-a-url", "--server 'not-a-url'")]
    [InlineData("--server ftp://host/x", "--server 'ftp://host/x'")]
    [InlineData("--script |", "--script needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--colour red", "unknown option '--colour' (a setting takes its value after '=': --colour=red)")]
    [InlineData("--Language es", "unknown option '--Language' (a setting takes its value after '=': --Language=es)")]
    [InlineData("stray", "unknown option 'stray'")]
    public void Bad_values_are_refused_naming_the_option(string line, string expected)
    {
        var cli = CommandLine.Parse(Args(line));
        Assert.NotNull(cli.Error);
        Assert.Contains(expected, cli.Error);
    }

    [Fact]
    public void Good_values_reach_the_configuration_and_flags_stay_out_of_it()
    {
        var cli = CommandLine.Parse(Args("--seed -7 --headless --data-dir /tmp/kid --server http://10.0.0.2:5710 --StartScene=SplashScene"));
        Assert.Null(cli.Error);
        Assert.True(cli.Headless);
        var config = NumoraGame.LoadConfig(cli.ConfigArgs);
        Assert.Equal(("-7", "/tmp/kid", "http://10.0.0.2:5710", "SplashScene"),
            (config["Seed"], config["DataDir"], config["Online:ServerUrl"], config["StartScene"]));
    }

    [Theory]
    [InlineData("--headless", false, false)]
    [InlineData("--fullscreen", true, false)]
    [InlineData("--mute", false, true)]
    [InlineData("--fullscreen --mute --headless", true, true)]
    public void Full_screen_and_mute_flags_become_settings(string line, bool fullscreen, bool mute)
    {
        var cli = CommandLine.Parse(Args(line));
        Assert.Null(cli.Error);
        var config = NumoraGame.LoadConfig(cli.ConfigArgs);
        Assert.Equal((fullscreen, mute), (config.GetBool("Fullscreen", false), config.GetBool("Mute", false)));
    }

    [Fact]
    public void The_usage_line_names_every_option()
    {
        foreach (var option in CommandLine.Options) Assert.Contains(option.Name, CommandLine.Usage);
    }

    [Theory]
    [InlineData("en", "Exit codes:")]
    [InlineData("es", "Códigos de salida:")]
    public void Help_and_the_manual_page_give_every_option_its_own_line_from_the_one_table(string language, string exitHeading)
    {
        var texts = GameTexts.For(language);
        var help = CommandLine.Help(texts).Split('\n');
        var page = CommandLine.ManPage(new DateOnly(2027, 1, 3));
        foreach (var option in CommandLine.Options)
        {
            Assert.False(string.IsNullOrWhiteSpace(option.HelpIn(texts)), option.Name + " has no help line");
            Assert.Single(help, l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(option.HelpIn(texts), StringComparison.Ordinal));
            // The manual page is English in every language.
            Assert.Contains(".TP\n\\fB" + option.Name.Replace("-", "\\-", StringComparison.Ordinal) + "\\fR", page);
            Assert.Contains("\n" + option.Help.Replace("-", "\\-", StringComparison.Ordinal) + "\n", page);
        }
        Assert.Contains(exitHeading, help);
        foreach (int code in CommandLine.ExitCodes) Assert.Contains($".TP\n{code}\n", page);
        Assert.StartsWith(".TH NUMORA 6 \"2027-01-03\"", page);
    }

    [Theory]
    [InlineData(new[] { "--help" }, "es_ES.UTF-8", null, "uso: Numora [--data-dir DIR]")]
    [InlineData(new[] { "--help", "--Language=en" }, "es_ES.UTF-8", null, "usage: Numora [--data-dir DIR]")]
    [InlineData(new[] { "--help" }, "C", "es", "uso: Numora [--data-dir DIR]")]
    [InlineData(new[] { "--help" }, "fr_FR.UTF-8", null, "usage: Numora [--data-dir DIR]")]
    public void Help_speaks_the_language_given_on_the_line_else_the_setting_else_the_locale(string[] args, string lang, string? setting, string usage)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["NUMORA_Language"] = setting };
        var texts = CommandLine.Parse(args).HelpLanguage(name => env.GetValueOrDefault(name));
        Assert.Contains(usage, CommandLine.Help(texts));
    }

    private static string[] Args(string line) => line.Split(' ').Select(a => a == "|" ? "" : a).ToArray();
}
