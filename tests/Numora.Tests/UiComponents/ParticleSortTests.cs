using Numora.Common.UI;

namespace Numora.Tests.UiComponents;

public sealed class ParticleSortTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Effects_draw_in_front_of_their_screen_in_their_sorting_order()
    {
        _ui.Build("""
            <Object name="Screen">
              <Object name="Sparks">
                <ParticleSortLayerScript iSortingOrder="30" />
                <Object.Sprite name="Spark" spriteName="star" width="20" height="20" />
              </Object>
              <Object name="Confetti">
                <ParticleSortLayerScript iSortingOrder="5" />
                <Sprite spriteName="dot" width="10" height="10" />
                <Object.Sprite name="Piece" spriteName="dot" width="10" height="10" />
              </Object>
              <Object.Sprite name="Popup" spriteName="panel" width="400" height="400" depth="50" />
            </Object>
            """);

        var order = _ui.App.Tree.DrawOrder.Select(g => g.Name).ToList();
        int popup = order.IndexOf("Popup"), confetti = order.IndexOf("Confetti"), sparks = order.IndexOf("Sparks");
        Assert.True(popup < confetti && confetti < sparks, string.Join(",", order));
        Assert.Equal(ParticleSortLayerScript.ForegroundDepth + 5, _ui.Host.Find("Confetti").Depth);
        Assert.Equal(ParticleSortLayerScript.ForegroundDepth + 10, _ui.Host.Find("Sparks").Depth);
        Assert.Equal(ParticleSortLayerScript.ForegroundDepth + 30, _ui.Host.Find("Sparks/Spark").Depth);
    }
}
