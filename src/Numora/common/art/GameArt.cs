using System.Numerics;
using Numora.Engine.Art;
using Numora.Engine.Core;
using Numora.Engine.Input;

namespace Numora.Common.Art;

// The named art a Sprite can show, drawn in code. A sprite's colour multiplies the art's own colours, so
// names marked (tint) are white-based and take the sprite's colour; the others carry their own colours
// and are normally used with white. Sizes are the size drawn when a sprite sets no width or height.
//
// Plain shapes
//   white              (tint) plain rectangle                                      100 x 100
//   rounded            (tint) rounded rectangle, corners a fifth of the short side 100 x 100
//   circle             (tint) filled circle (an ellipse in a non-square sprite)    100 x 100
//   shadow             soft dark oval to put under things                          100 x 40
//   focus_ring         (tint) thick rounded outline with a dark rim: the keyboard focus 100 x 100
// Buttons, panels, popups
//   button             (tint) candy button: darker lip below, shine on top          300 x 110
//   button_round       (tint) round candy button                                   120 x 120
//   play_button_small  (tint) small candy button for answer options                200 x 90
//   panel              (tint) rounded panel with a soft rim                        600 x 400
//   popup_bg           (tint) popup card with a drop shadow and a rim              600 x 500
//   board_bg           (tint) board backdrop: a frame with a lighter inset         660 x 660
//   bar_bg             dark see-through capsule: track of a bar or slider          400 x 36
//   bar_fill           (tint) shiny capsule: the fill of a bar (use a fill amount) 400 x 36
//   slider_thumb       white knob with a rim                                       60 x 60
//   checkbox_off       empty white box                                             64 x 64
//   checkbox_on        green box with a white tick                                 64 x 64
// Board tiles and marks
//   tile_1             sunny yellow answer tile                                    132 x 132
//   tile_2             sky blue answer tile                                        132 x 132
//   tile_plain         (tint) answer tile in any colour                            132 x 132
//   tile_marked        green tile with a white tick                                132 x 132
//   cell_bg            (tint) soft square cell of the tic-tac-toe board            200 x 200
//   stamp              see-through pink dab that marks a tile                      120 x 120
//   tick               green tick mark; a horizontal fill draws it left to right   100 x 100
//   tick_circle        green disc with a white tick                                100 x 100
//   cross              red cross for a wrong answer                                100 x 100
//   star               golden star                                                 100 x 100
//   mark_right         deep green disc with a white tick, white rim: a right answer 100 x 100
//   mark_wrong         deep red disc with a white cross, white rim: a wrong answer  100 x 100
//   mark_ring          a dark ring on white: not asked yet, or try again           100 x 100
// Round buttons with a white symbol (btn_*), and the symbols alone (icon_*, tint)
//   btn_play  icon_play          play triangle (green)                             120 x 120
//   btn_pause icon_pause         pause bars (orange)
//   btn_home  icon_home          house (blue)
//   btn_back  icon_back          arrow pointing left (purple)
//   btn_next  icon_next          arrow pointing right (green)
//   btn_settings icon_settings   gear (teal)
//   btn_sound icon_sound         speaker with sound waves (green)
//   btn_report icon_report       report card: a clipboard with lines and a star (pink)
//   btn_close icon_close         cross (red)
//   btn_retry icon_retry         round arrow (orange)
//   btn_friends icon_friends     two people (purple)
//   btn_online icon_online       signal waves (blue)
//   btn_chat  icon_chat          speech bubble (teal)
//   btn_plus  icon_plus          plus sign (green)
//   sound_on_button              green round button with a speaker and waves       120 x 120
//   sound_off_button             grey round button with a speaker and a red cross  120 x 120
// Player status dots (white rim around a coloured core)
//   status_dot (tint), status_offline (grey), status_invisible (light grey), status_online (green),
//   status_away (yellow), status_busy (red), status_looking (purple), status_playing (blue)   40 x 40
//   status_dot_online, status_dot_playing, status_dot_offline (tint) the dot with a dark symbol on its core:
//   a tick, a play triangle, a dash                                              40 x 40
// Avatars: round animal faces on coloured discs                                    120 x 120
//   UserIcon_01 cat, UserIcon_02 bear, UserIcon_03 bunny, UserIcon_04 frog, UserIcon_05 mouse,
//   UserIcon_06 panda, UserIcon_07 chick, UserIcon_08 robot, UserIcon_09 lion, UserIcon_10 fox
//
// An unknown name draws the window's placeholder (and is logged once).

/// <summary>The game's art, registered by name for the window to draw.</summary>
public static class GameArt
{
    /// <summary>Every art of the game; the window draws sprites from it.</summary>
    public static ArtCatalog Catalog => s_catalog;

    // The art's own colours are the theme's, through the palette; the animals' fur and the like are drawn below.
    private static readonly Color Ink = Palette.Ink;
    private static readonly Color WhiteC = Palette.White;
    private static readonly Color Sun = Palette.Named("Gold");
    private static readonly Color Orange = Palette.Named("Orange");
    private static readonly Color Coral = Palette.Named("Coral");
    private static readonly Color Pink = Palette.Named("Pink");
    private static readonly Color Purple = Palette.Violet;
    private static readonly Color Blue = Palette.Named("Sky");
    private static readonly Color Teal = Palette.Named("Teal");
    private static readonly Color Green = Palette.Lime;
    private static readonly Color Grey = Palette.Named("Pebble");
    private static readonly Color MarkRight = Palette.MarkRight;
    private static readonly Color MarkWrong = Palette.MarkWrong;

    private static void RoundOutline(IArtCanvas c, float w, float h, float thickness, Color color)
    {
        float r = Math.Min(24, Math.Min(w, h) / 2 - thickness / 2);
        float x = w / 2 - thickness / 2 - r, y = h / 2 - thickness / 2 - r;
        float ex = w / 2 - thickness / 2, ey = h / 2 - thickness / 2;
        c.Line(-x, ey, x, ey, thickness, color);
        c.Line(-x, -ey, x, -ey, thickness, color);
        c.Line(-ex, -y, -ex, y, thickness, color);
        c.Line(ex, -y, ex, y, thickness, color);
        c.Arc(x, y, r, 0, 90, thickness, color);
        c.Arc(-x, y, r, 90, 180, thickness, color);
        c.Arc(-x, -y, r, 180, 270, thickness, color);
        c.Arc(x, -y, r, 270, 360, thickness, color);
    }

    private static ArtCatalog Build()
    {
        // The plain rectangle, "white", comes with every catalogue.
        var d = new ArtCatalog();
        void Add(string name, float w, float h, ArtPainter p) => d.Add(name, w, h, p);
        void AddTile(string name, Color body, Color face, Color? tick = null) =>
            d.Add(name, 132, 132, (c, w, h) =>
            {
                Tile(c, w, h, body, face);
                if (tick is Color ink) TickGlyph(c, Math.Min(w, h) / 100f * 0.9f, ink);
            }, face);

        Add("rounded", 100, 100, static (c, w, h) => c.RoundRect(0, 0, w, h, Math.Min(w, h) * 0.2f, WhiteC));
        Add("circle", 100, 100, static (c, w, h) => c.Ellipse(0, 0, w / 2, h / 2, WhiteC));
        Add("shadow", 100, 40, static (c, w, h) =>
        {
            c.Ellipse(0, 0, w / 2, h / 2, new Color(0, 0, 0, 0.12f));
            c.Ellipse(0, 0, w * 0.4f, h * 0.36f, new Color(0, 0, 0, 0.14f));
        });

        Add(FocusRingLook.DefaultArt, 100, 100, static (c, w, h) =>
        {
            // Drawn at the same thickness on any control, so a small tile and a wide button are marked alike.
            RoundOutline(c, w, h, 18, Ink);
            RoundOutline(c, w - 6, h - 6, 10, WhiteC);
        });

        Add("button", 300, 110, static (c, w, h) => Candy(c, w, h, Math.Min(w, h) * 0.38f, WhiteC));
        Add("button_round", 120, 120, static (c, w, h) => RoundCandy(c, w, h, WhiteC));
        Add("play_button_small", 200, 90, static (c, w, h) => Candy(c, w, h, Math.Min(w, h) * 0.3f, WhiteC));
        Add("panel", 600, 400, static (c, w, h) =>
        {
            float r = Math.Min(28, Math.Min(w, h) * 0.2f);
            c.RoundRect(0, 0, w, h, r, Shade(WhiteC, 0.86f));
            c.RoundRect(0, 0, w - 8, h - 8, r - 4, WhiteC);
        });
        Add("popup_bg", 600, 500, static (c, w, h) =>
        {
            float r = Math.Min(36, Math.Min(w, h) * 0.2f);
            c.RoundRect(0, -10, w, h, r, new Color(0, 0, 0, 0.22f));
            c.RoundRect(0, 0, w, h, r, Shade(WhiteC, 0.8f));
            c.RoundRect(0, 3, w - 12, h - 18, r - 6, WhiteC);
            c.RoundRect(0, h / 2 - h * 0.16f, w - 40, h * 0.14f, h * 0.07f, new Color(1, 1, 1, 0.35f));
        });
        Add("board_bg", 660, 660, static (c, w, h) =>
        {
            float r = Math.Min(40, Math.Min(w, h) * 0.08f);
            c.RoundRect(0, -8, w, h, r, new Color(0, 0, 0, 0.18f));
            c.RoundRect(0, 0, w, h, r, Shade(WhiteC, 0.78f));
            c.RoundRect(0, 0, w - 24, h - 24, r * 0.7f, Shade(WhiteC, 0.97f));
        });
        Add("bar_bg", 400, 36, static (c, w, h) => c.RoundRect(0, 0, w, h, h / 2, new Color(0.15f, 0.1f, 0.25f, 0.25f)));
        Add("bar_fill", 400, 36, static (c, w, h) =>
        {
            c.RoundRect(0, 0, w, h, h / 2, WhiteC);
            c.RoundRect(0, h * 0.18f, w - h * 0.6f, h * 0.3f, h * 0.15f, new Color(1, 1, 1, 0.45f));
        });
        Add("slider_thumb", 60, 60, static (c, w, h) =>
        {
            float r = Math.Min(w, h) / 2;
            c.Circle(0, -r * 0.1f, r, new Color(0, 0, 0, 0.2f));
            c.Circle(0, 0, r * 0.94f, Grey);
            c.Circle(0, 0, r * 0.8f, WhiteC);
        });
        Add("checkbox_off", 64, 64, static (c, w, h) => Box(c, w, h, WhiteC, false));
        Add("checkbox_on", 64, 64, static (c, w, h) => Box(c, w, h, Green, true));

        AddTile("tile_1", Hex(0xFFCF4A), Hex(0xFFF3C4));
        AddTile("tile_2", Hex(0x6EC3FF), Hex(0xDDF2FF));
        AddTile("tile_plain", Shade(WhiteC, 0.9f), WhiteC);
        AddTile("tile_marked", Green, Hex(0x7BDD8F), tick: WhiteC);
        Add("cell_bg", 200, 200, static (c, w, h) =>
        {
            float r = Math.Min(w, h) * 0.14f;
            c.RoundRect(0, -4, w, h, r, Shade(WhiteC, 0.82f));
            c.RoundRect(0, 2, w - 6, h - 8, r * 0.9f, WhiteC);
        });
        Add("stamp", 120, 120, static (c, w, h) =>
        {
            float r = Math.Min(w, h) / 2;
            c.Circle(0, 0, r, Pink.WithAlpha(0.35f));
            c.Circle(0, 0, r * 0.82f, Pink.WithAlpha(0.45f));
        });
        Add("tick", 100, 100, static (c, w, h) => TickGlyph(c, Math.Min(w, h) / 100f, Green));
        Add("tick_circle", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Circle(0, 0, 50 * s, Shade(Green, 0.85f));
            c.Circle(0, 2 * s, 46 * s, Green);
            TickGlyph(c, s * 0.85f, WhiteC);
        });
        Add("cross", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Line(-30 * s, -30 * s, 30 * s, 30 * s, 18 * s, Coral);
            c.Line(-30 * s, 30 * s, 30 * s, -30 * s, 18 * s, Coral);
        });
        Add("mark_right", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Circle(0, 0, 50 * s, WhiteC);
            c.Circle(0, 0, 42 * s, MarkRight);
            TickGlyph(c, s * 0.85f, WhiteC);
        });
        Add("mark_wrong", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Circle(0, 0, 50 * s, WhiteC);
            c.Circle(0, 0, 42 * s, MarkWrong);
            c.Line(-18 * s, -18 * s, 18 * s, 18 * s, 12 * s, WhiteC);
            c.Line(-18 * s, 18 * s, 18 * s, -18 * s, 12 * s, WhiteC);
        });
        Add("mark_ring", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Circle(0, 0, 50 * s, WhiteC);
            c.Arc(0, 0, 32 * s, 0, 360, 12 * s, Ink);
        });
        Add("star", 100, 100, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            c.Star(0, -3 * s, 50 * s, 22 * s, 5, Hex(0xF2A007));
            c.Star(0, 0, 44 * s, 19 * s, 5, Sun);
        });

        AddIcon(d, "play", Green, PlayGlyph);
        AddIcon(d, "pause", Orange, PauseGlyph);
        AddIcon(d, "home", Blue, HomeGlyph);
        AddIcon(d, "back", Purple, static (c, s, ink, bg) => ArrowGlyph(c, s, ink, -1));
        AddIcon(d, "next", Green, static (c, s, ink, bg) => ArrowGlyph(c, s, ink, 1));
        AddIcon(d, "settings", Teal, GearGlyph);
        AddIcon(d, "sound", Green, static (c, s, ink, bg) => SpeakerGlyph(c, s, ink, true));
        AddIcon(d, "report", Pink, ReportGlyph);
        AddIcon(d, "close", Coral, static (c, s, ink, bg) =>
        {
            c.Line(-18 * s, -18 * s, 18 * s, 18 * s, 12 * s, ink);
            c.Line(-18 * s, 18 * s, 18 * s, -18 * s, 12 * s, ink);
        });
        AddIcon(d, "retry", Orange, RetryGlyph);
        AddIcon(d, "friends", Purple, FriendsGlyph);
        AddIcon(d, "online", Blue, SignalGlyph);
        AddIcon(d, "chat", Teal, ChatGlyph);
        AddIcon(d, "plus", Green, static (c, s, ink, bg) =>
        {
            c.Line(-20 * s, 0, 20 * s, 0, 12 * s, ink);
            c.Line(0, -20 * s, 0, 20 * s, 12 * s, ink);
        });
        Add("sound_on_button", 120, 120, static (c, w, h) =>
        {
            RoundCandy(c, w, h, Green);
            SpeakerGlyph(c, Math.Min(w, h) / 100f, WhiteC, true);
        });
        Add("sound_off_button", 120, 120, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            RoundCandy(c, w, h, Grey);
            SpeakerGlyph(c, s, WhiteC, false);
            c.Line(12 * s, -10 * s, 30 * s, 10 * s, 8 * s, Coral);
            c.Line(12 * s, 10 * s, 30 * s, -10 * s, 8 * s, Coral);
        });

        Add("status_dot", 40, 40, static (c, w, h) => Dot(c, w, h, WhiteC));
        // On a tinted core a dark symbol stays dark whatever the tint, so the shape tells the status by itself.
        Add("status_dot_online", 40, 40, static (c, w, h) =>
        {
            Dot(c, w, h, WhiteC);
            TickGlyph(c, Math.Min(w, h) / 100f * 0.9f, Palette.InkDeep);
        });
        Add("status_dot_playing", 40, 40, static (c, w, h) =>
        {
            Dot(c, w, h, WhiteC);
            c.Polygon(PlayShape, 0, 0, Math.Min(w, h) / 100f * 0.8f, Palette.InkDeep);
        });
        Add("status_dot_offline", 40, 40, static (c, w, h) =>
        {
            float s = Math.Min(w, h) / 100f;
            Dot(c, w, h, WhiteC);
            c.Line(-20 * s, 0, 20 * s, 0, 12 * s, Palette.InkDeep);
        });
        Add("status_offline", 40, 40, static (c, w, h) => Dot(c, w, h, Hex(0x8C8899)));
        Add("status_invisible", 40, 40, static (c, w, h) => Dot(c, w, h, Hex(0xD3D0DC)));
        Add("status_online", 40, 40, static (c, w, h) => Dot(c, w, h, Hex(0x3DCB5B)));
        Add("status_away", 40, 40, static (c, w, h) => Dot(c, w, h, Sun));
        Add("status_busy", 40, 40, static (c, w, h) => Dot(c, w, h, Coral));
        Add("status_looking", 40, 40, static (c, w, h) => Dot(c, w, h, Purple));
        Add("status_playing", 40, 40, static (c, w, h) => Dot(c, w, h, Blue));

        for (int i = 0; i < Faces.Length; i++)
        {
            var face = Faces[i];
            Add($"UserIcon_{i + 1:00}", 120, 120, (c, w, h) => Avatar(c, Math.Min(w, h) / 100f, face));
        }
        return d;
    }

    // ---- building blocks ----

    private delegate void Glyph(IArtCanvas c, float s, Color ink, Color bg);

    private static void AddIcon(ArtCatalog d, string name, Color color, Glyph glyph)
    {
        d.Add("btn_" + name, 120, 120, (c, w, h) =>
        {
            RoundCandy(c, w, h, color);
            glyph(c, Math.Min(w, h) / 100f, WhiteC, color);
        });
        d.Add("icon_" + name, 100, 100, (c, w, h) => glyph(c, Math.Min(w, h) / 100f * 1.5f, WhiteC, Color.Clear));
    }

    private static void Candy(IArtCanvas c, float w, float h, float r, Color body)
    {
        float lip = Math.Max(3, h * 0.08f);
        c.RoundRect(0, -lip * 0.6f, w, h, r, new Color(0, 0, 0, 0.12f));
        c.RoundRect(0, -lip / 2, w, h - lip, r, Shade(body, 0.78f));
        c.RoundRect(0, lip / 2, w, h - lip, r, body);
        c.RoundRect(0, h * 0.18f, w - r * 1.1f, (h - lip) * 0.28f, (h - lip) * 0.14f, new Color(1, 1, 1, 0.3f));
    }

    private static void RoundCandy(IArtCanvas c, float w, float h, Color body)
    {
        float r = Math.Min(w, h) / 2;
        c.Circle(0, -r * 0.06f, r, Shade(body, 0.75f));
        c.Circle(0, r * 0.04f, r * 0.94f, body);
        c.Ellipse(0, r * 0.48f, r * 0.55f, r * 0.22f, new Color(1, 1, 1, 0.3f));
    }

    private static void Tile(IArtCanvas c, float w, float h, Color body, Color face)
    {
        float r = Math.Min(w, h) * 0.2f;
        float lip = Math.Max(3, h * 0.06f);
        c.RoundRect(0, -lip / 2, w, h - lip, r, Shade(body, 0.78f));
        c.RoundRect(0, lip / 2, w, h - lip, r, body);
        c.RoundRect(0, lip / 2, w * 0.8f, (h - lip) * 0.8f, r * 0.75f, face);
        c.RoundRect(0, lip / 2 + (h - lip) * 0.27f, w * 0.6f, (h - lip) * 0.12f, (h - lip) * 0.06f, new Color(1, 1, 1, 0.5f));
    }

    private static void Box(IArtCanvas c, float w, float h, Color body, bool ticked)
    {
        float r = Math.Min(w, h) * 0.22f;
        c.RoundRect(0, 0, w, h, r, ticked ? Shade(body, 0.8f) : Grey);
        c.RoundRect(0, 0, w * 0.86f, h * 0.86f, r * 0.8f, body);
        if (ticked) TickGlyph(c, Math.Min(w, h) / 100f * 1.1f, WhiteC);
    }

    private static void Dot(IArtCanvas c, float w, float h, Color core)
    {
        float r = Math.Min(w, h) / 2;
        c.Circle(0, 0, r, WhiteC);
        c.Circle(0, 0, r * 0.72f, core);
        c.Circle(-r * 0.2f, r * 0.22f, r * 0.2f, new Color(1, 1, 1, 0.45f));
    }

    // ---- symbols, drawn in a box of 100 x s units ----

    private static void TickGlyph(IArtCanvas c, float s, Color ink)
    {
        c.Line(-26 * s, 2 * s, -8 * s, -18 * s, 14 * s, ink);
        c.Line(-8 * s, -18 * s, 28 * s, 22 * s, 14 * s, ink);
    }

    private static readonly Vector2[] PlayShape = { new(-14, -24), new(28, 0), new(-14, 24) };

    private static void PlayGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.Polygon(PlayShape, 2 * s, 0, s, ink);
        // Round the corners a little.
        c.Line(-14 * s + 2 * s, -20 * s, -14 * s + 2 * s, 20 * s, 8 * s, ink);
    }

    private static void PauseGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.RoundRect(-11 * s, 0, 13 * s, 44 * s, 4 * s, ink);
        c.RoundRect(11 * s, 0, 13 * s, 44 * s, 4 * s, ink);
    }

    private static readonly Vector2[] Roof = { new(-32, 0), new(0, 28), new(32, 0) };

    private static void HomeGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.Polygon(Roof, 0, 2 * s, s, ink);
        c.Rect(0, -12 * s, 40 * s, 30 * s, ink);
        if (bg.A > 0) c.RoundRect(0, -18 * s, 12 * s, 18 * s, 3 * s, bg);
    }

    private static void ArrowGlyph(IArtCanvas c, float s, Color ink, int dir)
    {
        c.Line(-20 * s * dir, 0, 20 * s * dir, 0, 12 * s, ink);
        c.Line(20 * s * dir, 0, 2 * s * dir, 18 * s, 12 * s, ink);
        c.Line(20 * s * dir, 0, 2 * s * dir, -18 * s, 12 * s, ink);
    }

    private static void GearGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var across = new Vector2(-along.Y, along.X);
            tooth[0] = along * 16 - across * 7;
            tooth[1] = along * 31 - across * 6;
            tooth[2] = along * 31 + across * 6;
            tooth[3] = along * 16 + across * 7;
            c.Polygon(tooth, 0, 0, s, ink);
        }
        c.Circle(0, 0, 24 * s, ink);
        if (bg.A > 0) c.Circle(0, 0, 10 * s, bg);
    }

    private static readonly Vector2[] Cone = { new(-16, -9), new(2, -24), new(2, 24), new(-16, 9) };

    private static void SpeakerGlyph(IArtCanvas c, float s, Color ink, bool waves)
    {
        float x = waves ? -8 : -12;
        c.RoundRect((x - 16) * s, 0, 14 * s, 20 * s, 2 * s, ink);
        c.Polygon(Cone, x * s, 0, s, ink);
        if (!waves) return;
        c.Arc(x * s, 0, 17 * s, -40, 40, 6 * s, ink);
        c.Arc(x * s, 0, 29 * s, -45, 45, 6 * s, ink);
    }

    private static void ReportGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        var line = bg.A > 0 ? bg : Ink;
        c.RoundRect(0, -2 * s, 44 * s, 54 * s, 6 * s, ink);
        c.RoundRect(0, 25 * s, 22 * s, 10 * s, 4 * s, bg.A > 0 ? Shade(bg, 0.7f) : Ink);
        c.Line(-12 * s, 10 * s, 12 * s, 10 * s, 5 * s, line);
        c.Line(-12 * s, -1 * s, 12 * s, -1 * s, 5 * s, line);
        c.Line(-12 * s, -12 * s, 2 * s, -12 * s, 5 * s, line);
        c.Star(10 * s, -18 * s, 10 * s, 4.5f * s, 5, Sun);
    }

    private static void RetryGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.Arc(0, 0, 20 * s, 60, 320, 10 * s, ink);
        Span<Vector2> head = stackalloc Vector2[] { new(2, 22), new(20, 36), new(22, 12) };
        c.Polygon(head, 0, 0, s, ink);
    }

    private static void FriendsGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        var back = bg.A > 0 ? Mix(ink, bg, 0.3f) : ink;
        c.Circle(12 * s, 12 * s, 10 * s, back);
        c.Ellipse(12 * s, -14 * s, 16 * s, 13 * s, back);
        c.Circle(-8 * s, 8 * s, 12 * s, ink);
        c.Ellipse(-8 * s, -20 * s, 19 * s, 15 * s, ink);
    }

    private static void SignalGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.Circle(0, -18 * s, 6 * s, ink);
        c.Arc(0, -18 * s, 18 * s, 45, 135, 7 * s, ink);
        c.Arc(0, -18 * s, 32 * s, 50, 130, 7 * s, ink);
    }

    private static readonly Vector2[] Tail = { new(-14, -14), new(-2, -14), new(-18, -28) };

    private static void ChatGlyph(IArtCanvas c, float s, Color ink, Color bg)
    {
        c.RoundRect(0, 4 * s, 52 * s, 38 * s, 12 * s, ink);
        c.Polygon(Tail, 0, 0, s, ink);
        var dots = bg.A > 0 ? bg : Ink;
        for (int i = -1; i <= 1; i++) c.Circle(i * 13 * s, 4 * s, 4 * s, dots);
    }

    // ---- avatars ----

    private enum Ears { None, Cat, Bear, Bunny, Mouse, Frog, Antenna, Mane }

    private sealed record Face(Color Disc, Color Skin, Ears Ears, Color EarColor, bool Patches = false, bool Beak = false, bool Muzzle = false, bool Square = false);

    private static readonly Face[] Faces =
    {
        new(Hex(0x7FD3FF), Hex(0xFFA94D), Ears.Cat, Hex(0xF08A2C)),
        new(Hex(0xFFD75E), Hex(0xB9835A), Ears.Bear, Hex(0x9A6B45), Muzzle: true),
        new(Hex(0xFFB3D1), Hex(0xFFFFFF), Ears.Bunny, Hex(0xFFD1E3)),
        new(Hex(0xC8F08F), Hex(0x5DC95D), Ears.Frog, Hex(0x5DC95D)),
        new(Hex(0xC7B5FF), Hex(0xB8B4C8), Ears.Mouse, Hex(0xA29DB6)),
        new(Hex(0x8FE3D8), Hex(0xFFFFFF), Ears.Bear, Hex(0x3A3550), Patches: true),
        new(Hex(0xFFB072), Hex(0xFFE066), Ears.None, Hex(0xFFE066), Beak: true),
        new(Hex(0x8CC4FF), Hex(0xD5DCE8), Ears.Antenna, Hex(0xFF5A5F), Square: true),
        new(Hex(0xA6E07A), Hex(0xFFC15E), Ears.Mane, Hex(0xD9822B), Muzzle: true),
        new(Hex(0xFF9A9E), Hex(0xFF8A3D), Ears.Cat, Hex(0xE06A1F), Muzzle: true),
    };

    private static void Avatar(IArtCanvas c, float s, Face f)
    {
        c.Circle(0, 0, 50 * s, Shade(f.Disc, 0.85f));
        c.Circle(0, 1.5f * s, 47 * s, f.Disc);
        float fy = -6 * s;
        switch (f.Ears)
        {
            case Ears.Cat:
                Span<Vector2> ear = stackalloc Vector2[] { new(-14, 14), new(-2, 20), new(-16, 38) };
                c.Polygon(ear, -8 * s, fy, s, f.EarColor);
                for (int i = 0; i < ear.Length; i++) ear[i] = new Vector2(-ear[i].X, ear[i].Y);
                c.Polygon(ear, 8 * s, fy, s, f.EarColor);
                break;
            case Ears.Bear:
                c.Circle(-23 * s, fy + 25 * s, 11 * s, f.EarColor);
                c.Circle(23 * s, fy + 25 * s, 11 * s, f.EarColor);
                break;
            case Ears.Bunny:
                c.Ellipse(-12 * s, fy + 36 * s, 8 * s, 19 * s, f.Skin);
                c.Ellipse(12 * s, fy + 36 * s, 8 * s, 19 * s, f.Skin);
                c.Ellipse(-12 * s, fy + 36 * s, 4 * s, 13 * s, f.EarColor);
                c.Ellipse(12 * s, fy + 36 * s, 4 * s, 13 * s, f.EarColor);
                break;
            case Ears.Mouse:
                c.Circle(-26 * s, fy + 24 * s, 15 * s, f.EarColor);
                c.Circle(26 * s, fy + 24 * s, 15 * s, f.EarColor);
                c.Circle(-26 * s, fy + 24 * s, 9 * s, Hex(0xFFC2D6));
                c.Circle(26 * s, fy + 24 * s, 9 * s, Hex(0xFFC2D6));
                break;
            case Ears.Frog:
                c.Circle(-14 * s, fy + 26 * s, 12 * s, f.Skin);
                c.Circle(14 * s, fy + 26 * s, 12 * s, f.Skin);
                break;
            case Ears.Antenna:
                c.Line(0, fy + 30 * s, 0, fy + 42 * s, 4 * s, Grey);
                c.Circle(0, fy + 43 * s, 5 * s, f.EarColor);
                break;
            case Ears.Mane:
                c.Circle(0, fy, 40 * s, f.EarColor);
                break;
        }
        if (f.Square) c.RoundRect(0, fy, 60 * s, 56 * s, 14 * s, f.Skin);
        else c.Circle(0, fy, 32 * s, f.Skin);

        float eyeY = f.Ears == Ears.Frog ? fy + 26 * s : fy + 6 * s;
        float eyeX = f.Ears == Ears.Frog ? 14 * s : 11 * s;
        if (f.Patches)
        {
            c.Ellipse(-eyeX, eyeY, 8 * s, 9 * s, f.EarColor);
            c.Ellipse(eyeX, eyeY, 8 * s, 9 * s, f.EarColor);
        }
        if (f.Ears == Ears.Frog)
        {
            c.Circle(-eyeX, eyeY, 7 * s, WhiteC);
            c.Circle(eyeX, eyeY, 7 * s, WhiteC);
        }
        var pupil = f.Patches ? WhiteC : Ink;
        c.Circle(-eyeX, eyeY, 4.5f * s, pupil);
        c.Circle(eyeX, eyeY, 4.5f * s, pupil);
        if (!f.Patches)
        {
            c.Circle(-eyeX + 1.5f * s, eyeY + 1.5f * s, 1.6f * s, WhiteC);
            c.Circle(eyeX + 1.5f * s, eyeY + 1.5f * s, 1.6f * s, WhiteC);
        }
        if (f.Muzzle) c.Ellipse(0, fy - 11 * s, 13 * s, 9 * s, Mix(f.Skin, WhiteC, 0.55f));
        c.Circle(-20 * s, fy - 9 * s, 5 * s, Pink.WithAlpha(0.55f));
        c.Circle(20 * s, fy - 9 * s, 5 * s, Pink.WithAlpha(0.55f));
        if (f.Beak)
        {
            Span<Vector2> beak = stackalloc Vector2[] { new(-7, 0), new(7, 0), new(0, -9) };
            c.Polygon(beak, 0, fy - 5 * s, s, Orange);
        }
        else
        {
            if (f.Muzzle) c.Ellipse(0, fy - 7 * s, 4 * s, 3 * s, Ink);
            c.Arc(0, fy - 6 * s, 9 * s, 215, 325, 3.2f * s, Ink);
        }
    }

    // ---- colours ----

    private static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // Last, so every table above is ready when the catalogue is built.
    private static readonly ArtCatalog s_catalog = Build();
}
