using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;

namespace Numora.Engine.Tests;

public class ThemeTests
{
    [Fact]
    public void Markup_names_the_theme_s_colours_and_styles_and_its_own_settings_win()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object.Label name="Plain" text="a" color="$Glow" />
              <Object.Label name="Styled" text="b" style="Caption" />
              <Object.Label name="Bigger" text="c" style="Caption" fontSize="40" effectColor="#000000" />
            """);
        Label Of(int i) => roots[i].GetComponent<Label>()!;
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), Of(0).Color);
        Assert.Equal((28f, Color.FromHex("#3C285A"), LabelEffect.Outline8, new Color(1, 1, 1, 128 / 255f)),
            (Of(1).FontSize, Of(1).Color, Of(1).Effect, Of(1).EffectColor));
        Assert.Equal((40f, Color.FromHex("#3C285A"), Color.FromHex("#000000")), (Of(2).FontSize, Of(2).Color, Of(2).EffectColor));
        Assert.Equal(Color.FromHex("#3C285A"), host.App.Layouts.Theme.Color("Ink"));
    }

    [Theory]
    [InlineData("""<Object.Label name="A" color="$Inc" />""", "the theme has no colour named '$Inc'")]
    [InlineData("""<Object.Label name="A" style="Heading" />""", "the theme has no style named 'Heading'")]
    public void A_name_the_theme_lacks_fails_the_load_naming_the_file_and_the_place(string body, string problem) =>
        Markup.AssertFails(body, "inline.xml", "at 'A'", problem);
}
