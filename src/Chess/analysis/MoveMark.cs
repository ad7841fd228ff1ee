namespace Chess;

/// <summary>
/// What a move is judged to be, from its loss of expected score (<see cref="WinProbability"/>). The
/// first two are the best move with something more to say, each defined where it is set
/// (<see cref="MoveClassifier"/>): the only move that does not lose, and a sound sacrifice.
/// </summary>
public enum MoveMark
{
    Best,
    Good,
    Inaccuracy,
    Mistake,
    Blunder,
    OnlyMove,
    Brilliant,
}

public static class MoveMarks
{
    /// <summary>The kinds in the order a summary lists them.</summary>
    public static readonly MoveMark[] All =
        { MoveMark.Brilliant, MoveMark.OnlyMove, MoveMark.Best, MoveMark.Good, MoveMark.Inaccuracy, MoveMark.Mistake, MoveMark.Blunder };

    /// <summary>The move-text symbol: "!!", "!", "?!", "?", "??"; "" for best and good moves.</summary>
    public static string Symbol(this MoveMark mark) => mark switch
    {
        MoveMark.Brilliant => "!!",
        MoveMark.OnlyMove => "!",
        MoveMark.Inaccuracy => "?!",
        MoveMark.Mistake => "?",
        MoveMark.Blunder => "??",
        _ => "",
    };

    /// <summary>The PGN numeric annotation: $1 good (!), $2 mistake (?), $3 brilliant (!!), $4 blunder (??), $6 dubious (?!); 0 for none. $5 (!?) has no sound meaning here and is never given.</summary>
    public static int Nag(this MoveMark mark) => mark switch
    {
        MoveMark.OnlyMove => 1,
        MoveMark.Mistake => 2,
        MoveMark.Brilliant => 3,
        MoveMark.Blunder => 4,
        MoveMark.Inaccuracy => 6,
        _ => 0,
    };

    /// <summary>The word for people and for the JSON form: "best", "only move", "blunder".</summary>
    public static string Word(this MoveMark mark) => mark switch
    {
        MoveMark.OnlyMove => "only move",
        _ => mark.ToString().ToLowerInvariant(),
    };

    /// <summary>Whether the move threw away enough to be shown with a better move and an explanation.</summary>
    public static bool IsError(this MoveMark mark) => mark is MoveMark.Mistake or MoveMark.Blunder;
}
