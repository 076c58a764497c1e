using System.Globalization;
using System.Numerics;
using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Learning;
using Numora.Reports;

namespace Numora.Parents;

/// <summary>
/// Draws a <see cref="FactGrid"/>: each fact a small box whose status shows twice, as a colour and as a
/// symbol (nothing yet, a dot while learning, a tick when fluent, a star when mastered), so it reads without
/// colour too. A table gets its row and column numbers; a level's facts are written in their boxes.
/// The grid stands centred below its object's position.
/// </summary>
public sealed class FactGridView : Script
{
    public float width = 600f;
    public float height = 520f;

    // The boxes' colours stay apart under colour-blind sight too (ColourVisionTests); the symbol says it again.
    public static readonly IReadOnlyDictionary<FactStatus, (Color Box, string? Symbol, Color Ink)> Looks =
        new Dictionary<FactStatus, (Color, string?, Color)>
        {
            [FactStatus.NotYetSeen] = (Palette.FactNotYetSeen, null, Color.FromHex("#5B4A7A")),
            [FactStatus.Learning] = (Palette.FactLearning, "circle", Color.FromHex("#B85C00")),
            [FactStatus.Fluent] = (Palette.FactFluent, "tick", Color.White),
            [FactStatus.Mastered] = (Palette.FactMastered, "star", Color.White),
        };

    /// <summary>Where the bank holds no such fact: a plain white box with a dash.</summary>
    public static readonly Color MissingBox = Color.White;

    private const string PartPrefix = "Grid_";
    private const int LevelColumns = 5;
    private const int TextSize = 28;

    protected override bool WantsUpdate => false;

    public FactGrid? Shown { get; private set; }

    /// <summary>How far below the object's position the drawn grid reaches.</summary>
    public float DrawnHeight { get; private set; }

    public void Show(FactGrid grid)
    {
        foreach (var child in gameObject.Children.Where(c => c.Name.StartsWith(PartPrefix, StringComparison.Ordinal)).ToList())
            App.Destroy(child);
        Shown = grid;
        if (grid.IsTable) DrawTable(grid);
        else DrawLevel(grid);
    }

    /// <summary>The cell object of a table's row a and column b, or of a level grid's i-th fact.</summary>
    public GameObject? CellAt(int index) => gameObject.Find(PartPrefix + "Cell_" + index.ToString(CultureInfo.InvariantCulture));

    private void DrawTable(FactGrid grid)
    {
        int side = FactProgress.TableSide;
        float step = MathF.Min(width, height) / (side + 1), left = -step * (side + 1) / 2;
        DrawnHeight = step * (side + 1);
        string sign = (Numora.Questions.Question.SymbolOf(grid.Operation) ?? "?").Trim();
        Label("Sign", 0, new Vector2(left + step / 2, -step / 2), sign, TextSize, FactGridLooks.Heading);
        for (int k = 0; k < side; k++)
        {
            string n = k.ToString(CultureInfo.InvariantCulture);
            Label("Column", k, new Vector2(left + (k + 1.5f) * step, -step / 2), n, TextSize, FactGridLooks.Heading);
            Label("Row", k, new Vector2(left + step / 2, -(k + 1.5f) * step), n, TextSize, FactGridLooks.Heading);
        }
        for (int i = 0; i < grid.Cells.Count; i++)
        {
            var cell = grid.Cells[i];
            var at = new Vector2(left + (cell.B + 1.5f) * step, -(cell.A + 1.5f) * step);
            Box(i, cell, at, step - 4, step - 4, text: null);
        }
    }

    private void DrawLevel(FactGrid grid)
    {
        int rows = Math.Max(1, (grid.Cells.Count + LevelColumns - 1) / LevelColumns);
        float across = width / LevelColumns, down = MathF.Min(height / rows, 56f), left = -width / 2;
        DrawnHeight = down * rows;
        for (int i = 0; i < grid.Cells.Count; i++)
        {
            var at = new Vector2(left + (i % LevelColumns + 0.5f) * across, -(i / LevelColumns + 0.5f) * down);
            Box(i, grid.Cells[i], at, across - 6, down - 6, grid.Cells[i].Fact?.Text);
        }
    }

    private void Box(int index, GridCell cell, Vector2 at, float w, float h, string? text)
    {
        var look = Looks[cell.Status];
        var box = Part("Cell", index, gameObject, at);
        box.AddComponent(new Sprite { SpriteName = "rounded", Width = w, Height = h, Color = cell.Fact == null ? MissingBox : look.Box });
        if (cell.Fact == null)
        {
            Label("Missing", index, Vector2.Zero, "\u2013", TextSize, FactGridLooks.Heading, box);
            return;
        }
        float symbolSize = MathF.Min(h * 0.7f, 30f);
        var symbolAt = text == null ? Vector2.Zero : new Vector2(w / 2 - symbolSize / 2 - 4, 0);
        if (look.Symbol is string symbol)
        {
            var mark = Part("Symbol", index, box, symbolAt);
            // The learning dot is drawn in the status's own deep colour; the tick and star on a dark disc.
            if (symbol != "circle")
                mark.AddComponent(new Sprite { SpriteName = "circle", Width = symbolSize, Height = symbolSize, Color = FactGridLooks.SymbolDisc[cell.Status] });
            var glyph = Part("Glyph", index, mark, Vector2.Zero);
            float glyphSize = symbol == "circle" ? symbolSize * 0.5f : symbolSize * 0.78f;
            glyph.AddComponent(new Sprite { SpriteName = symbol, Width = glyphSize, Height = glyphSize, Color = look.Ink });
        }
        if (text != null) Label("Fact", index, new Vector2(-symbolSize / 2, 0), text, TextSize, FactGridLooks.Heading, box);
    }

    private GameObject Part(string kind, int index, GameObject parent, Vector2 at)
    {
        var part = App.CreateObject(PartPrefix + kind + "_" + index.ToString(CultureInfo.InvariantCulture), parent);
        part.LocalPosition = new Vector3(at, 0);
        return part;
    }

    private void Label(string kind, int index, Vector2 at, string text, int size, Color color, GameObject? parent = null) =>
        Part(kind, index, parent ?? gameObject, at).AddComponent(new Label { Text = text, FontSize = size, Color = color });
}

/// <summary>The inks of the fact grid beside its status looks.</summary>
public static class FactGridLooks
{
    public static readonly Color Heading = Color.FromHex("#3C285A");

    public static readonly IReadOnlyDictionary<FactStatus, Color> SymbolDisc = new Dictionary<FactStatus, Color>
    {
        [FactStatus.NotYetSeen] = Color.FromHex("#5B4A7A"),
        [FactStatus.Learning] = Color.FromHex("#B85C00"),
        [FactStatus.Fluent] = Color.FromHex("#2E7D32"),
        [FactStatus.Mastered] = Color.FromHex("#8A5A00"),
    };
}
