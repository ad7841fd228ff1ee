using Chess;
using Chess.Game;
using Gambitor.Engine;

namespace Gambitor.Tests.GamePlay;

public class GameScreenTests
{
    [Fact]
    public void A_person_plays_e4_by_mouse_and_the_computer_answers()
    {
        using var f = new ChessScreenFixture(GameMode.HumanVsAi);
        Assert.True(f.Game.playerToMove is HumanPlayer);
        f.Drag("e2", "e4");
        Assert.Equal(1, f.Game.gameMoves.Count);
        Assert.True(f.StepUntil(() => f.Game.gameMoves.Count == 2));
        Assert.True(f.Board.WhiteToMove);
    }
}
