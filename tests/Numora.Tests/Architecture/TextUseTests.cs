using System.Text.RegularExpressions;
using Numora.Engine.Layout;
using Numora.Engine.Platform;

namespace Numora.Tests.Architecture;

/// <summary>The layouts take the texts a child or a parent reads from the message catalogue, so each is translated in one place.</summary>
public class TextUseTests
{
    // Names and signs read the same in every language.
    private static readonly HashSet<string> SameInEveryLanguage = ["Numora", "Flitway", "Tallix", "Vistri", "VS", "O", "3 x 3", "4 x 4", "5 x 5"];

    [Fact]
    public void No_layout_writes_out_a_text_the_catalogue_should_hold()
    {
        string layouts = Path.Combine(ResourceFolder.Default().Root, "layouts");
        var written = Directory.EnumerateFiles(layouts, "*.xml", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != Path.GetFileName(Theme.File))
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "\\s(text|caption\\d?|placeholder|title|back|player)=\"([^\"]*)\"")
                .Where(m => m.Groups[2].Value is var v && v.Any(char.IsLetter) && v[0] is not ('@' or '{') && !SameInEveryLanguage.Contains(v))
                .Select(m => $"{Path.GetRelativePath(layouts, f)}: {m.Value.Trim()}"))
            .ToList();
        Assert.True(written.Count == 0, "add these texts to texts/Messages.resx (and each language's file) and write text=\"@Key\":\n" + string.Join("\n", written));
    }

    [Fact]
    public void The_house_adverts_name_their_taglines_by_a_key_the_catalogue_holds()
    {
        string json = File.ReadAllText(Path.Combine(ResourceFolder.Default().Root, "HouseAds.json"));
        var creatives = Numora.Ads.HouseAdsNetwork.ParseCreatives(json, new Numora.Engine.Core.EngineLog());
        Assert.NotEmpty(creatives);
        foreach (var c in creatives)
        {
            Assert.StartsWith("@", c.Tagline);
            Assert.NotNull(Numora.Foundation.GameTexts.English.Find(c.Tagline[1..]));
        }
    }
}
