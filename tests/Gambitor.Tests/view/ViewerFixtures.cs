namespace Gambitor.Tests.View;

/// <summary>PGN and book texts the viewer tests share.</summary>
internal static class ViewerFixtures
{
    /// <summary>
    /// Three games in the forms real files have: clock comments, a nested variation and NAGs in the
    /// first, a second with its own tags, a third without tags whose text stops reading at move 3.
    /// </summary>
    public const string ThreeGames =
        "[Event \"Club Rapid\"]\n[Site \"Town\"]\n[Date \"2024.05.01\"]\n[White \"Ann Lee\"]\n[Black \"Bo Park\"]\n[Result \"1-0\"]\n\n" +
        "1. e4 { [%clk 0:10:00] } 1... c5 { [%clk 0:09:58] } 2. Nf3 $1 d6 ( 2... Nc6 3. d4 ( 3. Bb5 g6 ) 3... cxd4 ) " +
        "3. d4 cxd4 4. Nxd4 Nf6 5. Nc3 a6 6. Be3 e5 7. Nb3 Be6 8. f3 Be7 9. Qd2 O-O 10. O-O-O Nbd7 11. g4 b5 12. g5 b4 " +
        "13. Ne2 Ne8 14. f4 a5 15. f5 a4 16. Nbd4 exd4 17. Nxd4 b3 18. Kb1 bxc2+ 19. Nxc2 Bb3 20. axb3 axb3 21. Na3 1-0\n\n" +
        "[Event \"Second\"]\n[White \"Cy\"]\n[Black \"Di\"]\n\n1. d4 d5 2. c4 e6 3. Nc3 Nf6 4. Bg5 Be7 1/2-1/2\n\n" +
        "1. c4 e5 2. g3 Nf6 3. Bg2 Kxe1 *\n";
}
