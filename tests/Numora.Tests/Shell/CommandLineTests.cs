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
    [InlineData("--colour red", "unknown option '--colour'")]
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

    private static string[] Args(string line) => line.Split(' ').Select(a => a == "|" ? "" : a).ToArray();
}
