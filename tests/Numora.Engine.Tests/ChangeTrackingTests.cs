/*
 * Checks what redrawing depends on: the tree's version, which has to move when something drawn
 * changes and stand still otherwise, and world positions, which have to follow changes higher up
 * the tree. The version tests share one pattern: build the small tree from Scene, run a frame,
 * note the version, act, run another frame and compare. The transform test builds its own chain of
 * objects and reads the leaf between steps without running a frame.
 */
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Widgets;

namespace Numora.Engine.Tests;

/// <summary>
/// A window redraws only when the tree's version moves, so every change to something drawn must move it,
/// and setting what is already there must not (scripts often do that every frame).
/// </summary>
public class ChangeTrackingTests
{
    /// <summary>
    /// An action gets the object, sprite, label and panel that Scene returns, and has to set a
    /// value that differs from the present one: the label text goes from "1" to "2", the clip
    /// height from 100 to 10. Repeating the present value would leave the version where it was and
    /// fail the theory.
    /// </summary>
    public static TheoryData<string, Action<GameObject, Sprite, Label, Panel>> Changes => new()
    {
        { "position", (go, _, _, _) => go.LocalPosition = new Vector3(5, 0, 0) },
        { "scale", (go, _, _, _) => go.LocalScale = new Vector3(2, 2, 1) },
        { "rotation", (go, _, _, _) => go.LocalRotation = 30 },
        { "depth", (go, _, _, _) => go.Depth = 3 },
        { "hidden", (go, _, _, _) => go.SetActive(false) },
        { "new child", (go, _, _, _) => go.App.CreateObject("Extra", go) },
        { "sprite name", (_, s, _, _) => s.SpriteName = "circle" },
        { "sprite size", (_, s, _, _) => s.Width = 50 },
        { "sprite colour", (_, s, _, _) => s.Color = Color.Red },
        { "sprite alpha", (_, s, _, _) => s.Alpha = 0.5f },
        { "sprite fill", (_, s, _, _) => s.FillAmount = 0.5f },
        { "fill direction", (_, s, _, _) => s.FillDirection = SpriteFill.Radial },
        { "label text", (_, _, l, _) => l.Text = "2" },
        { "font size", (_, _, l, _) => l.FontSize = 40 },
        { "label effect", (_, _, l, _) => l.Effect = LabelEffect.Outline8 },
        { "effect colour", (_, _, l, _) => l.EffectColor = Color.White },
        { "effect distance", (_, _, l, _) => l.EffectDistance = new Vector2(3, 3) },
        { "alignment", (_, _, l, _) => l.Alignment = TextAlignment.Left },
        { "wrap", (_, _, l, _) => l.Wrap = true },
        { "panel alpha", (_, _, _, p) => p.Alpha = 0.2f },
        { "clipping", (_, _, _, p) => p.Clipping = true },
        { "clip size", (_, _, _, p) => p.ClipHeight = 10 },
        { "widget removed", (_, s, _, _) => s.Destroy() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_something_drawn_moves_the_version(string what, Action<GameObject, Sprite, Label, Panel> change)
    {
        using var host = EngineFixture.Create();
        var (go, sprite, label, panel) = Scene(host.App);
        // Building the scene changes the tree too, so a frame settles it first; otherwise the
        // difference found later could come from the setup.
        host.Frame();
        long before = host.App.Tree.Version;
        change(go, sprite, label, panel);
        host.Frame();
        Assert.True(host.App.Tree.Version != before, $"changing the {what} left the version at {before}");
    }

    [Fact]
    public void Setting_what_is_already_there_leaves_the_version_alone()
    {
        using var host = EngineFixture.Create();
        var (go, sprite, label, panel) = Scene(host.App);
        host.Frame();
        long before = host.App.Tree.Version;
        for (int i = 0; i < 3; i++)
        {
            go.LocalPosition = go.LocalPosition;
            go.LocalScale = go.LocalScale;
            go.LocalRotation = go.LocalRotation;
            go.SetActive(true);
            sprite.Color = sprite.Color;
            // The copy has equal characters but is another instance, so a setter that compared
            // references would move the version here. The label text below is tested the same way.
            sprite.SpriteName = new string(sprite.SpriteName.ToCharArray());
            label.Text = new string(label.Text.ToCharArray());
            panel.Alpha = panel.Alpha;
            host.Frame();
        }
        Assert.Equal(before, host.App.Tree.Version);
    }

    [Fact]
    public void A_world_transform_follows_every_move_of_the_object_or_anything_above_it()
    {
        using var host = EngineFixture.Create();
        var app = host.App;
        var top = app.CreateObject("Top");
        var middle = app.CreateObject("Middle", top);
        var leaf = app.CreateObject("Leaf", middle);
        var other = app.CreateObject("Other");
        leaf.LocalPosition = new Vector3(10, 0, 0);
        AssertNear(new Vector2(10, 0), leaf.WorldPosition);

        top.LocalPosition = new Vector3(100, 0, 0);
        AssertNear(new Vector2(110, 0), leaf.WorldPosition);

        // A quarter turn takes the leaf's offset from (10, 0) to (0, 10), which is added to the
        // top's (100, 0).
        middle.LocalRotation = 90;
        AssertNear(new Vector2(100, 10), leaf.WorldPosition);

        // The top's scale doubles the offset beneath it, 10 to 20, but not the top's own position.
        top.LocalScale = new Vector3(2, 2, 1);
        AssertNear(new Vector2(100, 20), leaf.WorldPosition);

        other.LocalPosition = new Vector3(-50, 0, 0);
        // The middle keeps its local values under the new parent: still turned, but free of the
        // old scale, so (-50, 0) + (0, 10).
        middle.SetParent(other);
        AssertNear(new Vector2(-50, 10), leaf.WorldPosition);

        // The old parent moving afterwards no longer carries the leaf along.
        top.LocalPosition = Vector3.Zero;
        AssertNear(new Vector2(-50, 10), leaf.WorldPosition);
    }

    /// <summary>
    /// Rotation goes through floating-point arithmetic, so positions are compared by distance, not
    /// exactly.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The label sits on a child while sprite and panel share the parent, so changes are tried on
    /// two levels of the tree.
    /// </summary>
    private static (GameObject, Sprite, Label, Panel) Scene(EngineApp app)
    {
        var go = app.CreateObject("Thing");
        var sprite = go.AddComponent(new Sprite { SpriteName = "white", Width = 10, Height = 10 });
        var label = app.CreateObject("Caption", go).AddComponent(new Label { Text = "1" });
        var panel = go.AddComponent(new Panel { ClipWidth = 100, ClipHeight = 100 });
        return (go, (Sprite)sprite, (Label)label, (Panel)panel);
    }
}
