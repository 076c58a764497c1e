using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Widgets;

/// <summary>
/// Scrolls its content object vertically inside the clipping panel on the same object.
/// A drag that starts inside the panel moves the content; it stops at the ends.
/// </summary>
public sealed class ScrollView : Component
{
    public GameObject? Content { get; set; }

    /// <summary>
    /// The content's height when its owner knows it without every part of it being made (a list that makes
    /// rows only as they come into view); 0 measures the content.
    /// </summary>
    public float ContentHeight { get; set; }
    private float _startY;

    public Panel? Panel => gameObject.GetComponent<Panel>();

    public bool Contains(Vector2 world) => Panel is { Clipping: true } p && p.ClipContains(world);

    internal void BeginDrag() => _startY = Content?.LocalPosition.Y ?? 0;

    internal void Drag(float deltaY)
    {
        if (Content == null) return;
        var pos = Content.LocalPosition;
        Content.LocalPosition = pos with { Y = Math.Clamp(_startY + deltaY, MinY, MaxY) };
    }

    /// <summary>Moves the content by an amount (up for a positive one), stopping at the ends; false when it did not move.</summary>
    public bool ScrollBy(float deltaY)
    {
        if (Content == null) return false;
        var pos = Content.LocalPosition;
        float y = Math.Clamp(pos.Y + deltaY, MinY, MaxY);
        if (y == pos.Y) return false;
        Content.LocalPosition = pos with { Y = y };
        return true;
    }

    public void ResetPosition()
    {
        if (Content != null) Content.LocalPosition = Content.LocalPosition with { Y = MinY };
    }

    // The content's top starts at the panel's top; it may move up until its bottom reaches the panel's bottom.
    private float MinY => Panel is { } p ? p.ClipHeight / 2 : 0;
    private float MaxY
    {
        get
        {
            if (Content == null || Panel == null) return 0;
            float height = ContentHeight;
            if (height <= 0)
            {
                var (min, max) = Bounds.Of(Content);
                height = max.Y - min.Y;
            }
            return MinY + Math.Max(0, height - Panel.ClipHeight);
        }
    }
}
