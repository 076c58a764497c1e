using Numora.Engine.Core;
using Numora.Engine.Widgets;
using Numora.Questions;

namespace Numora.Bingo;

/// <summary>One answer tile of a bingo board: a tappable button with a background and a number.</summary>
public sealed class BingoTile : Script
{
    // The looks a tile label takes during a game.
    public static readonly Color UnmarkedColor = new(0.9765625f, 0.98828125f, 0.01171875f, 1f);
    public static readonly Color UnmarkedEffectColor = new(0.14453125f, 0.38671875f, 0.4375f, 1f);
    public static readonly Color CorrectColor = new(0.19921875f, 0.796875f, 0.19921875f, 1f);
    public static readonly Color WrongColor = new(0.984375f, 0.03125f, 0.03125f, 1f);
    public static readonly Color WrongEffectColor = new(0.25f, 0.01171875f, 0.01171875f, 1f);
    public static readonly Color BingoLetterColor = new(1f, 0f, 0f, 1f);
    public static readonly Color BingoLetterEffectColor = new(1f, 1f, 1f, 1f);

    public int tileId;
    public bool isAnswerSet;
    public GameObject? m_TileButton;
    public Sprite? spt_ButtonSprite;
    public Label? lbl_ButtonAns;
    /// <summary>Marked: answered correctly. Never unmarked again.</summary>
    public bool questionSet;
    public Question? question;
    public Action<GameObject>? _OnBingoTileCallback;
    /// <summary>Drawn over the background once the tile is marked: a green number alone is too close to yellow.</summary>
    public Sprite? spt_MarkedSprite;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        ButtonArea()?.AddTapListener(TileButtonTap);
        isAnswerSet = false;
    }

    public void SetCallBack(Action<GameObject>? callback) => _OnBingoTileCallback = callback;

    public void TileButtonTap(GameObject go) => _OnBingoTileCallback?.Invoke(gameObject);

    public void SetButtonSpriteSize(float fSize)
    {
        int side = (int)fSize;
        if (spt_ButtonSprite != null)
        {
            spt_ButtonSprite.Width = side;
            spt_ButtonSprite.Height = side;
        }
        if (spt_MarkedSprite != null)
        {
            spt_MarkedSprite.Width = side;
            spt_MarkedSprite.Height = side;
        }
        if (ButtonArea() is TouchArea area)
        {
            area.Width = fSize;
            area.Height = fSize;
        }
        if (m_TileButton != null) m_TileButton.Depth = 1;
    }

    public void SetButtonLabel(string label)
    {
        if (lbl_ButtonAns != null) lbl_ButtonAns.Text = label;
    }

    /// <summary>Image "tile_1" for an even index, "tile_2" for an odd one.</summary>
    public void ChangeButtonSprite(int iIndexNum)
    {
        if (spt_ButtonSprite != null) spt_ButtonSprite.SpriteName = "tile_" + (Math.Abs(iIndexNum % 2) + 1);
    }

    /// <summary>A letter of the bingo word: red with a white eight-way outline.</summary>
    public void SetButtonLabelBingoText(string label)
    {
        if (lbl_ButtonAns == null) return;
        lbl_ButtonAns.Text = label;
        lbl_ButtonAns.EffectColor = BingoLetterEffectColor;
        lbl_ButtonAns.Effect = LabelEffect.Outline8;
        lbl_ButtonAns.EffectDistance = new System.Numerics.Vector2(4, 4);
        lbl_ButtonAns.Color = BingoLetterColor;
    }

    /// <summary>A right answer: the number turns green and the tile is marked for good.</summary>
    public void MarkAnswered()
    {
        if (lbl_ButtonAns != null) lbl_ButtonAns.Color = CorrectColor;
        spt_MarkedSprite?.gameObject.SetActive(true);
        questionSet = true;
    }

    /// <summary>A wrong answer: the number turns red until the wrong-answer animation stops.</summary>
    public void ShowWrongLook()
    {
        if (lbl_ButtonAns == null) return;
        lbl_ButtonAns.EffectColor = WrongEffectColor;
        lbl_ButtonAns.Color = WrongColor;
    }

    private TouchArea? ButtonArea() => m_TileButton?.GetComponent<TouchArea>();
}
