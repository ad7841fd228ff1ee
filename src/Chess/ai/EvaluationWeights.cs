namespace Chess;

/// <summary>
/// The evaluation's weights, two per term (middle game, end game), laid out by <see cref="EvaluationTerms"/>.
/// The shipped ones are fitted by `gambitor tune` to positions judged by a strong engine (how, in
/// EvaluationWeights.Tuned.cs); the hand-set ones are where such a fitting starts.
/// </summary>
public static partial class EvaluationWeights
{
    /// <summary>The hand-set weights, where a tuning starts from.</summary>
    public static int[] HandSet() => Build();

    /// <summary>A fresh copy of the shipped weights, for a tuner to change.</summary>
    public static int[] Copy() => (int[])Default.Clone();

    /// <summary>The shipped weights. Not to be written to: every evaluation made without weights of its own reads them.</summary>
    public static readonly int[] Default = Shipped();

    // Terms are added at the end of the layout: those added after the latest fitting keep their hand-set weights until the next.
    static int[] Shipped()
    {
        int[] weights = Build();
        int[] tuned = Tuned();
        Array.Copy(tuned, weights, Math.Min(tuned.Length, weights.Length));
        return weights;
    }

    static int[] Build()
    {
        var w = new int[EvaluationTerms.Count * 2];
        void Set(int term, int middle, int end)
        {
            w[term * 2] = middle;
            w[term * 2 + 1] = end;
        }

        int[] middleMaterial = { 100, 320, 330, 500, 950 };
        int[] endMaterial = { 120, 300, 320, 530, 950 };
        for (int type = 0; type < 5; type++)
            Set(EvaluationTerms.Material + type, middleMaterial[type], endMaterial[type]);

        int[][] middleTables = { PieceSquareTable.pawns, PieceSquareTable.knights, PieceSquareTable.bishops, PieceSquareTable.rooks, PieceSquareTable.queens, PieceSquareTable.kingMiddle };
        for (int type = 0; type < 6; type++)
        {
            for (int square = 0; square < 64; square++)
            {
                int middle = middleTables[type][square];
                int end = type switch
                {
                    // Pawns: the nearer promotion the better, whatever the file.
                    0 => square < 8 || square >= 56 ? 0 : (7 - (square >> 3) - 1) * 10,
                    5 => PieceSquareTable.kingEnd[square],
                    3 => 0,
                    _ => middle / 2,
                };
                Set(EvaluationTerms.Squares + type * 64 + square, middle, end);
            }
        }

        int[] passedMiddle = { 0, 5, 10, 15, 25, 40, 60, 0 };
        int[] passedEnd = { 0, 10, 15, 25, 45, 75, 110, 0 };
        for (int rank = 0; rank < 8; rank++)
        {
            Set(EvaluationTerms.PassedPawn + rank, passedMiddle[rank], passedEnd[rank]);
            Set(EvaluationTerms.PassedPawnFree + rank, 0, passedEnd[rank] / 3);
            Set(EvaluationTerms.PassedPawnKingDistance + rank, 0, rank * 2);
        }
        Set(EvaluationTerms.DoubledPawn, -10, -20);
        Set(EvaluationTerms.IsolatedPawn, -10, -15);
        Set(EvaluationTerms.BishopPair, 30, 50);
        Set(EvaluationTerms.RookOpenFile, 25, 10);
        Set(EvaluationTerms.RookHalfOpenFile, 10, 5);

        // Mobility: so much per safe square around a typical count.
        for (int n = 0; n <= 8; n++)
            Set(EvaluationTerms.KnightMobility + n, (n - 4) * 4, (n - 4) * 4);
        for (int n = 0; n <= 13; n++)
            Set(EvaluationTerms.BishopMobility + n, (n - 6) * 5, (n - 6) * 5);
        for (int n = 0; n <= 14; n++)
            Set(EvaluationTerms.RookMobility + n, (n - 7) * 2, (n - 7) * 4);
        for (int n = 0; n <= 27; n++)
            Set(EvaluationTerms.QueenMobility + n, (n - 14) * 1, (n - 14) * 2);

        Set(EvaluationTerms.KingShield, 12, 0);
        Set(EvaluationTerms.KingOpenFile, -25, 0);
        int[] zoneAttack = { 8, 8, 10, 12 };
        for (int type = 0; type < 4; type++)
            Set(EvaluationTerms.KingZoneAttack + type, zoneAttack[type], 0);

        int[] connectedMiddle = { 0, 3, 5, 8, 12, 20, 30, 0 };
        for (int rank = 0; rank < 8; rank++)
            Set(EvaluationTerms.ConnectedPawn + rank, connectedMiddle[rank], connectedMiddle[rank]);
        Set(EvaluationTerms.Outpost + 0, 20, 10);
        Set(EvaluationTerms.Outpost + 1, 10, 5);
        // King danger grows faster than the attack: a lone attacker seldom mates, several together do.
        for (int amount = 0; amount < EvaluationTerms.KingDangerSize; amount++)
            Set(EvaluationTerms.KingDanger + amount, amount * amount / 6, 0);
        Set(EvaluationTerms.ThreatByPawn + 0, 40, 30);
        Set(EvaluationTerms.ThreatByPawn + 1, 50, 40);
        Set(EvaluationTerms.ThreatByPawn + 2, 50, 40);
        Set(EvaluationTerms.ThreatByMinor + 0, 30, 30);
        Set(EvaluationTerms.ThreatByMinor + 1, 40, 40);
        Set(EvaluationTerms.ThreatByRook, 40, 40);
        Set(EvaluationTerms.Hanging + 0, 20, 20);
        Set(EvaluationTerms.Hanging + 1, 5, 10);
        Set(EvaluationTerms.Tempo, 15, 5);
        return w;
    }
}
