using System.Globalization;
using Numora.Bingo;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Learning;
using Numora.Online.Matchmaking;
using Numora.Online.Network;
using Numora.Online.Wire;
using Numora.Questions;

namespace Numora.Online.Match;

/// <summary>
/// One board of the online match: the local player's own board (<see cref="isMe"/>), which takes taps and
/// sends every right answer to the other device, or the mirror of the opponent's board, which follows
/// the opponent's marks as their messages arrive.
/// </summary>
public sealed class OnLine_NumoraCompetetivInGameManager : TwoPlayerBoard, IOnlineBoard
{
    [Optional] public NetworkView? _NetworkView;
    public string strCorrentTileList = "";
    public bool isMe;
    public OnLine_CompetitiveManagerScript _CompetitiveManagerScript = null!;
    public Label m_U2_lbl_PlayerName = null!;
    public List<GameObject> arrBingoGameObj = new();

    protected override ITwoPlayerMatch Match => _CompetitiveManagerScript;

    // Both devices must lay out the same board; the online game is always 5 x 5.
    protected override bool IsOfferedSize(int n) => n == 5;

    // A match can pass a minute: minutes and seconds read more easily than a count.
    protected override string TimeText(int seconds) => Numora.Common.TimerText.Clock(seconds);

    // The mirror only shows the opponent's marks.
    protected override bool TakesTaps => isMe;

    // Online boards always ask the arithmetic, whatever the find-the-number switch says.
    protected override string AttemptGame => GameNames.Online;

    protected override void OnInitScene()
    {
        arrBingoGameObj.Clear();
        strCorrentTileList = "";
    }

    // The first tap waits a moment, so a tap meant for the overlay cannot land on the fresh board.
    protected override void EnableTouchAtStart()
    {
        isTouchEnable = false;
        SetTouchStat(1f, true);
    }

    protected override void OnTileMade(GameObject tile, int index)
    {
        base.OnTileMade(tile, index);
        arrBingoGameObj.Add(tile);
    }

    protected override void OnRightAnswer(BingoTile tile)
    {
        base.OnRightAnswer(tile);
        Send_RPC_Call(tile.gameObject.Name);
    }

    /// <summary>Both devices judge by the operands, whatever answer the question arrived with.</summary>
    protected override void PrepareTileQuestion(Question question)
    {
        if (question.OperationType is < 1 or > 4) return;
        int iTemp = question.CorrectAnswer;
        question.CorrectAnswer = Question.AnswerOf(question.OperationType, question.Operand1, question.Operand2);
        if (iTemp == question.CorrectAnswer) return;
        string sign = question.OperationType switch { 2 => "-", 3 => "*", 4 => "/", _ => "+" };
        Util.LogError(" << iTemp >> : " + iTemp);
        Util.LogError(question.QuestionId + " : " + question.Operand1 + sign + question.Operand2 + " = " + question.CorrectAnswer);
    }

    /// <summary>Adds the tile's index to this board's marks and sends all of them, so a lost message is repaired by the next.</summary>
    public void Send_RPC_Call(string tileName)
    {
        Util.Log(" Send_RPC_Call : " + tileName);
        var pieces = tileName.Split('_');
        if (pieces.Length < 2 || pieces[1].Length == 0)
        {
            App.Log.Warn($"online board '{gameObject.Name}': tile name '{tileName}' carries no index; not sent");
            return;
        }
        strCorrentTileList = strCorrentTileList.Length == 0 ? pieces[1] : strCorrentTileList + "," + pieces[1];
        if (_NetworkView == null) App.Log.Warn($"online board '{gameObject.Name}' has no player view; move not sent");
        else _NetworkView.RPC(RemoteCallNames.CorrentTileList, RpcTarget.Others, strCorrentTileList);
    }

    /// <summary>Applies the opponent's marks (all of them, every time) to the mirror.</summary>
    public void CorrentTileList(string correntTileList)
    {
        var pieces = (correntTileList ?? "").Split(',');
        Util.Log(" CorrentTileList : " + correntTileList + " : " + pieces.Length);
        bool resultStarted = false;
        for (int k = 0; k < pieces.Length; k++)
        {
            if (!int.TryParse(pieces[k], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index >= arrBingoGameObj.Count || arrBingoGameObj[index].IsDestroyed
                || arrBingoGameObj[index].GetComponent<BingoTile>() is not BingoTile tile)
            {
                App.Log.Warn($"online board '{gameObject.Name}': move '{pieces[k]}' names no tile of this board; skipped");
                continue;
            }
            tile.MarkAnswered();
            bool isWin = checkNumberOfCharInBingo();
            if (k == pieces.Length - 1) playInCorrectTileAnimation(tile.gameObject);
            if (isWin && !resultStarted)
            {
                resultStarted = true;
                StartGameOverPopup(0f);
            }
        }
    }

    /// <summary>The opponent's player object is leaving the room.</summary>
    public void RemodeOnlinePlayer() => _CompetitiveManagerScript.OpponentLeaveGame();
}
