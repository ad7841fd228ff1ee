namespace Chess.Tests;

public class StaticExchangeTests
{
    static int Square(string s) => BoardRepresentation.IndexFromCoord(s[0] - 'a', s[1] - '1');

    static Board Load(string fen)
    {
        var board = new Board();
        board.LoadPosition(fen);
        return board;
    }

    [Theory]
    // A loose knight is won whole; defended by a pawn, taking it with a rook loses the rook.
    [InlineData("4k3/8/8/4n3/8/8/8/R3K2R w - - 0 1", "e5", 0, 0)]
    [InlineData("4k3/8/8/4n3/8/8/8/4RK2 w - - 0 1", "e5", 0, 300)]
    [InlineData("4k3/8/3p4/4n3/8/8/8/4RK2 w - - 0 1", "e5", 0, 0)]
    // Two attackers against one defender: pawn takes knight, then the exchange stops.
    [InlineData("4k3/8/3p4/4n3/3P4/8/8/4RK2 w - - 0 1", "e5", 0, 300)]
    // An x-ray: the rook behind the rook joins in.
    [InlineData("4k3/4r3/8/4n3/8/8/4R3/4RK2 w - - 0 1", "e5", 0, 300)]
    // A king takes only what nothing defends.
    [InlineData("4k3/8/8/8/8/8/4p3/4K3 w - - 0 1", "e2", 0, 100)]
    [InlineData("4k3/8/8/8/8/2n5/4p3/4K3 w - - 0 1", "e2", 0, 0)]
    public void Capture_gain_plays_the_exchange_out(string fen, string square, int side, int gain)
    {
        Assert.Equal(gain, StaticExchange.CaptureGain(Load(fen), Square(square), side));
    }

    [Theory]
    // Queen takes a pawn the bishop defends: loses the queen for a pawn.
    [InlineData("4k3/8/2b5/3p4/8/8/8/3QK3 w - - 0 1", "d1d5", -800)]
    // A quiet knight move to a square a pawn attacks.
    [InlineData("4k3/8/4p3/8/8/2N5/8/4K3 w - - 0 1", "c3d5", -300)]
    // A free rook.
    [InlineData("4k3/8/8/3r4/8/2N5/8/4K3 w - - 0 1", "c3d5", 500)]
    // En passant takes a pawn not on the target square.
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1", "e5d6", 100)]
    public void A_move_is_worth_what_it_takes_less_what_it_loses(string fen, string uci, int value)
    {
        Board board = Load(fen);
        Assert.True(UciMove.TryParse(board, uci, out Move move));
        Assert.Equal(value, StaticExchange.OfMove(board, move));
    }
}
