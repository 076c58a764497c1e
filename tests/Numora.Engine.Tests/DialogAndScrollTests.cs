using System.Numerics;
using Numora.Engine.Widgets;
using Numora.Engine.Input;

namespace Numora.Engine.Tests;

public class DialogAndScrollTests
{
    [Fact]
    public void An_alert_answers_with_the_tapped_button_title_and_blocks_the_screen_beneath()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("PopupScene");
        var answers = new List<string>();
        host.App.Alerts.Show("Quit", "Do you want to quit?", "Yes", "No", answers.Add);

        host.TapAt(0, 0); // the screen's button lies under the alert's shade
        Assert.Equal(0, host.Get<TapCounter>("Screen/Button").Taps);

        host.Tap("AlertButton_No");
        Assert.Equal(new[] { "No" }, answers);
        Assert.False(host.App.Alerts.IsOpen);
        host.TapAt(0, 0);
        Assert.Equal(1, host.Get<TapCounter>("Screen/Button").Taps);
    }

    [Fact]
    public void A_drag_scrolls_a_clipped_list_between_its_ends_and_rows_outside_the_clip_cannot_be_tapped()
    {
        using var host = EngineFixture.Create();
        var view = host.App.CreateObject("List");
        view.AddComponent(new Panel { Clipping = true, ClipWidth = 600, ClipHeight = 400 });
        var content = host.App.CreateObject("Rows", view);
        var table = (Table)content.AddComponent(new Table { SortByName = true });
        for (int i = 9; i >= 0; i--)
        {
            var row = host.App.CreateObject($"Row{i}", content);
            row.AddComponent(new Sprite { Width = 600, Height = 100 });
            row.AddComponent(new TouchArea());
        }
        // Rows of one name keep the order they were added in.
        var twins = Enumerable.Range(0, 20).Select(i => host.App.CreateObject("Twin", content)).ToList();
        foreach (var t in twins) { t.AddComponent(new Sprite { Width = 600, Height = 100 }); t.AddComponent(new TouchArea()); }
        table.Reposition();
        var scroll = (ScrollView)view.AddComponent(new ScrollView { Content = content });
        scroll.ResetPosition();
        host.Frame();

        Assert.Equal("Row0", host.App.Input.HitTest(new Vector2(0, 150))!.gameObject.Name); // sorted by name, top first
        Assert.Null(host.App.Input.HitTest(new Vector2(0, -250)));                          // Row4 lies below the clip

        host.App.Input.PointerDown(new Vector2(0, -100));
        host.App.Input.PointerMove(new Vector2(0, 5000));
        host.App.Input.PointerUp(new Vector2(0, 5000));
        Assert.Equal(200 + 2600, content.LocalPosition.Y); // stopped with the last row at the bottom
        Assert.Same(twins[^1], host.App.Input.HitTest(new Vector2(0, -150))!.gameObject);
        Assert.Equal(twins.OrderByDescending(t => t.LocalPosition.Y), twins);
    }

    [Fact]
    public void A_mouse_wheel_scrolls_the_clipped_list_under_the_pointer_between_its_ends()
    {
        using var host = EngineFixture.Create();
        var view = host.App.CreateObject("List");
        view.AddComponent(new Panel { Clipping = true, ClipWidth = 600, ClipHeight = 400 });
        var content = host.App.CreateObject("Rows", view);
        content.AddComponent(new Sprite { Width = 600, Height = 500 });
        var scroll = (ScrollView)view.AddComponent(new ScrollView { Content = content });
        scroll.ResetPosition();
        host.Frame();
        float top = content.LocalPosition.Y;

        Assert.False(host.Wheel("List", 1));                  // already at the top
        Assert.True(host.Wheel("List", -1));                  // towards the reader: the rows below come up
        Assert.Equal(top + InputRouter.WheelStep, content.LocalPosition.Y);
        Assert.True(host.Wheel("List", -1));
        Assert.Equal(top + 100, content.LocalPosition.Y);     // stopped with the content's bottom at the clip's
        Assert.False(host.Wheel("List", -1));
        Assert.True(host.Wheel("List", 0.5f));                // a touchpad turns by parts of a notch
        Assert.Equal(top + 100 - InputRouter.WheelStep / 2, content.LocalPosition.Y);

        Assert.False(host.App.Input.Wheel(new Vector2(0, 300), -1)); // outside the clip nothing scrolls
        Assert.Equal(top + 100 - InputRouter.WheelStep / 2, content.LocalPosition.Y);
    }
}
