namespace Numora.Tests.TicTacToe;

/// <summary>In the answer box a typed number picks the option showing it, never the option in that place.</summary>
public sealed class TypedOptionTests
{
    // "1 + 1 = ?" with its answer 2 in the middle, and 4 where a press of "2" by place would land.
    private static readonly string[] Box = { "4", "2", "3", "", "1", "1 + 1 = ?" };

    [Theory]
    [InlineData(new[] { "2", "Enter" }, "1 + 1 = 2", "Option2", true)]
    [InlineData(new[] { "KP_2", "KP_Enter" }, "1 + 1 = 2", "Option2", true)]
    [InlineData(new[] { "4", "Enter" }, "1 + 1 = 4", "Option1", false)]
    [InlineData(new[] { "3", "4", "Backspace", "Enter" }, "1 + 1 = 3", "Option3", false)]
    public void The_typed_number_chooses_the_option_showing_it(string[] keys, string shown, string chosen, bool right)
    {
        using var screen = OpenBox();
        screen.Host.Keys(keys[..^1]);
        Assert.Equal(shown, screen.Host.Text("Box/Question"));
        screen.Host.Key(keys[^1]);
        Assert.True(screen.Box.bIsTouchOptinBtn);
        Assert.Equal(right, screen.Box.bIsSelectedOptionRight);
        Assert.Equal(right ? Numora.TicTacToe.AnswerOptionView.RightColor : Numora.TicTacToe.AnswerOptionView.WrongColor, screen.OptionColor(chosen));
    }

    [Theory]
    [InlineData("1")] // the first option's place: no option shows 1
    [InlineData("7")]
    public void A_number_no_option_shows_chooses_nothing_and_the_box_stays_open(string digit)
    {
        using var screen = OpenBox();
        screen.Host.Keys(digit);
        Assert.False(screen.Box.bIsTouchOptinBtn);
        screen.Host.Key("Enter");
        Assert.False(screen.Box.bIsTouchOptinBtn);
        Assert.True(screen.BoxOpen);
        Assert.Equal("1 + 1 = ?", screen.Host.Text("Box/Question"));
    }

    private static TicTacToeScreen OpenBox()
    {
        var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.OpenCell(5);
        Assert.True(screen.BoxOpen);
        screen.Box.initAnswerBox(Box);
        screen.Host.Step(0.1f);
        return screen;
    }
}

/// <summary>The focus ring on the board stays where the child put it while the answer box and the computer's turn come and go.</summary>
public sealed class BoardFocusTests
{
    [Fact]
    public void The_ring_stays_on_the_cell_the_child_left_it_on_through_the_computers_move()
    {
        using var screen = new TicTacToeScreen();
        screen.ChildMovesFirst();
        screen.Host.Keys("Right", "Down", "Right"); // the ring shows, then moves to the centre
        Assert.Equal("Cell_5", screen.Host.Focused()!.Name);
        screen.Host.Key("Enter");
        screen.Host.Step(0.1f);
        screen.Host.Keys(screen.Host.Text($"Box/Options/{screen.Option(right: true)}/Caption").Select(c => c.ToString()).ToArray());
        screen.Host.Key("Enter");
        screen.WaitFor(() => !screen.BoxOpen, 2f, "the box to close");
        screen.Host.Frame();
        Assert.Equal("Cell_5", screen.Host.Focused()!.Name);

        screen.Host.Key("Right"); // while the computer plays
        screen.WaitFor(() => screen.Count("R") == 1, 5f, "the computer's move");
        screen.WaitFor(() => screen.Match.isYourTurn && !screen.Match.isWaiting, 4f, "the child's turn");
        screen.Host.Step(3f);
        Assert.Equal("Cell_6", screen.Host.Focused()!.Name);
    }
}
