using Numora.Common;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Text;
using Numora.Engine.Widgets;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>One answer tile of a bingo board: a tappable button with a background and a number.</summary>
public sealed class BingoTile : Script
{
    // The looks a tile label takes during a game. Every number stands out from the face it sits on by a
    // contrast of at least 4.5 : 1: deep ink on the pale yellow and blue faces, white on the deep purple
    // of a marked tile, a dark red for a wrong tap, gold letters over a winning line.
    public static Color UnmarkedColor => Palette.Ink;
    public static Color UnmarkedEffectColor => Palette.White;
    /// <summary>The green of a right answer, where it shows on the question.</summary>
    public static Color CorrectColor => Palette.Correct;
    public static Color MarkedColor => Palette.White;
    public static Color MarkedEffectColor => Palette.InkDeep;
    public static Color WrongColor => Palette.Wrong;
    public static Color WrongEffectColor => Palette.White;
    public static Color BingoLetterColor => Palette.Sun;
    public static Color BingoLetterEffectColor => Palette.InkDeep;

    /// <summary>The largest number size, and the room a number keeps from the tile's rim.</summary>
    public const int NumberFontSize = 64;
    private const float FaceShare = 0.8f, NumberMargin = 10f;

    public int tileId;
    public bool isAnswerSet;
    public GameObject m_TileButton = null!;
    public Sprite spt_ButtonSprite = null!;
    public Label lbl_ButtonAns = null!;
    /// <summary>Marked: answered correctly. Never unmarked again.</summary>
    public bool questionSet;
    public Question? question;
    public Action<GameObject>? _OnBingoTileCallback;
    /// <summary>Drawn over the background once the tile is marked.</summary>
    public Sprite spt_MarkedSprite = null!;
    /// <summary>The tick or cross in the tile's corner.</summary>
    [Optional] public Sprite? spt_Symbol;
    public Mark Mark { get; private set; }

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        ButtonArea()?.AddTapListener(TileButtonTap);
        isAnswerSet = false;
    }

    public void SetCallBack(Action<GameObject>? callback) => _OnBingoTileCallback = callback;

    /// <summary>A board only shown (the opponent's mirror): its tiles still stop taps but answer none.</summary>
    public void DisableTaps()
    {
        if (ButtonArea() is TouchArea area) area.Interactable = false;
    }

    public void TileButtonTap(GameObject go) => _OnBingoTileCallback?.Invoke(gameObject);

    public void SetButtonSpriteSize(float fSize)
    {
        int side = (int)fSize;
        _side = side;
        FitNumber();
        spt_ButtonSprite.Width = side;
        spt_ButtonSprite.Height = side;
        spt_MarkedSprite.Width = side;
        spt_MarkedSprite.Height = side;
        if (ButtonArea() is TouchArea area)
        {
            area.Width = fSize;
            area.Height = fSize;
        }
        m_TileButton.Depth = 1;
    }

    public void SetButtonLabel(string label)
    {
        lbl_ButtonAns.Text = label;
        FitNumber();
    }

    private float _side;
    private int _largest = NumberFontSize;

    /// <summary>The size a short number is drawn at; a long one shrinks below it to fit.</summary>
    public void SetLargestNumberSize(int fontSize)
    {
        _largest = Math.Max(1, fontSize);
        FitNumber();
    }

    /// <summary>Long numbers (four digits at the top level) shrink until they fit inside the tile's face with a margin.</summary>
    private void FitNumber()
    {
        float side = _side > 0 ? _side : spt_ButtonSprite.Width;
        if (side <= 0) { lbl_ButtonAns.FontSize = _largest; return; }
        float room = side * FaceShare - 2 * (NumberMargin + Math.Max(lbl_ButtonAns.EffectDistance.X, 0));
        lbl_ButtonAns.FontSize = TextMeasure.FontSizeToFit(lbl_ButtonAns.Text, room, _largest);
    }

    /// <summary>Image "tile_1" for an even index, "tile_2" for an odd one.</summary>
    public void ChangeButtonSprite(int iIndexNum)
    {
        spt_ButtonSprite.SpriteName = "tile_" + (Math.Abs(iIndexNum % 2) + 1);
    }

    /// <summary>A letter of the bingo word: gold with a dark outline.</summary>
    public void SetButtonLabelBingoText(string label)
    {
        lbl_ButtonAns.Text = label;
        lbl_ButtonAns.EffectColor = BingoLetterEffectColor;
        lbl_ButtonAns.Effect = LabelEffect.Outline8;
        lbl_ButtonAns.EffectDistance = new System.Numerics.Vector2(4, 4);
        lbl_ButtonAns.Color = BingoLetterColor;
        SetLargestNumberSize(BingoBoard.BingoLetterFontSize);
    }

    /// <summary>A right answer: the tile turns deep purple under a white number and is marked for good.</summary>
    public void MarkAnswered()
    {
        lbl_ButtonAns.Color = MarkedColor;
        lbl_ButtonAns.EffectColor = MarkedEffectColor;
        spt_MarkedSprite.gameObject.SetActive(true);
        questionSet = true;
        ShowMark(Mark.Right);
    }

    /// <summary>A wrong answer: the number turns red until the wrong-answer animation stops.</summary>
    public void ShowWrongLook()
    {
        lbl_ButtonAns.EffectColor = WrongEffectColor;
        lbl_ButtonAns.Color = WrongColor;
        ShowMark(Mark.Wrong);
    }

    /// <summary>Back to an unmarked tile's look after a wrong tap.</summary>
    public void ShowUnmarkedLook()
    {
        lbl_ButtonAns.EffectColor = UnmarkedEffectColor;
        lbl_ButtonAns.Color = UnmarkedColor;
        ShowMark(questionSet ? Mark.Right : Mark.None);
    }

    private void ShowMark(Mark mark)
    {
        Mark = mark;
        Marks.Show(spt_Symbol, mark);
    }

    private TouchArea? ButtonArea() => m_TileButton.GetComponent<TouchArea>();
}
