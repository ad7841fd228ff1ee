namespace Chess;

/// <summary>
/// Where each weight of the evaluation sits in its weight array. Every term has two weights, middle
/// game then end game, at 2 × term and 2 × term + 1; the evaluation blends the two sums by the phase.
/// </summary>
public static class EvaluationTerms
{
    /// <summary>Material by piece type index 0–4: pawn, knight, bishop, rook, queen.</summary>
    public const int Material = 0;
    /// <summary>Piece-square tables, 64 per type index 0–5 (pawn, knight, bishop, rook, queen, king), in the
    /// orientation of <see cref="PieceSquareTable"/> (index 0 is a8 from White's side).</summary>
    public const int Squares = Material + 5;
    /// <summary>A passed pawn, by the rank it stands on counted from its own side (0–7).</summary>
    public const int PassedPawn = Squares + 6 * 64;
    /// <summary>Each pawn beyond the first on a file.</summary>
    public const int DoubledPawn = PassedPawn + 8;
    /// <summary>A pawn with no friendly pawn on the files beside it.</summary>
    public const int IsolatedPawn = DoubledPawn + 1;
    /// <summary>Both bishops.</summary>
    public const int BishopPair = IsolatedPawn + 1;
    /// <summary>A rook on a file without pawns.</summary>
    public const int RookOpenFile = BishopPair + 1;
    /// <summary>A rook on a file with enemy pawns only.</summary>
    public const int RookHalfOpenFile = RookOpenFile + 1;
    /// <summary>Mobility by the number of safe squares reached (not friendly, not attacked by enemy pawns).</summary>
    public const int KnightMobility = RookHalfOpenFile + 1;
    public const int BishopMobility = KnightMobility + 9;
    public const int RookMobility = BishopMobility + 14;
    public const int QueenMobility = RookMobility + 15;
    /// <summary>A friendly pawn in the three files around the king, one or two ranks in front of it.</summary>
    public const int KingShield = QueenMobility + 28;
    /// <summary>Attacks on the squares around the king, by attacker type index 1–4 (knight, bishop, rook, queen) at 0–3.</summary>
    public const int KingZoneAttack = KingShield + 1;
    /// <summary>The king on a file without friendly pawns.</summary>
    public const int KingOpenFile = KingZoneAttack + 4;
    /// <summary>A passed pawn whose way to promotion is not blocked by a piece.</summary>
    public const int PassedPawnFree = KingOpenFile + 1;
    /// <summary>The enemy king's distance to a passed pawn's square in front, by the pawn's rank.</summary>
    public const int PassedPawnKingDistance = PassedPawnFree + 8;
    /// <summary>A pawn defended by a pawn or with a pawn beside it, by the rank it stands on counted from its own side (0–7).</summary>
    public const int ConnectedPawn = PassedPawnKingDistance + 8;
    /// <summary>A knight, then a bishop, on the enemy's side of the board (ranks 4–6), defended by a pawn and beyond the reach of enemy pawns.</summary>
    public const int Outpost = ConnectedPawn + 8;
    /// <summary>Danger to the enemy king when two or more pieces attack the squares around it: one weight per
    /// amount of attack (each attacker's squares near the king times its unit), 0 to <see cref="KingDangerSize"/> − 1.</summary>
    public const int KingDanger = Outpost + 2;
    public const int KingDangerSize = 32;
    /// <summary>Enemy pieces attacked by a pawn, by their type: minor piece, rook, queen.</summary>
    public const int ThreatByPawn = KingDanger + KingDangerSize;
    /// <summary>An enemy rook, then queen, attacked by a knight or bishop.</summary>
    public const int ThreatByMinor = ThreatByPawn + 3;
    /// <summary>An enemy queen attacked by a rook.</summary>
    public const int ThreatByRook = ThreatByMinor + 2;
    /// <summary>An enemy piece besides the king, then a pawn, attacked and not defended.</summary>
    public const int Hanging = ThreatByRook + 1;
    /// <summary>The side to move (White counts 1, Black −1): having the move is worth something.</summary>
    public const int Tempo = Hanging + 2;
    public const int Count = Tempo + 1;
}
