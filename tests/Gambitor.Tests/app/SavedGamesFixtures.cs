/*
 * Supplies the saved-games tests with sample games, lists chosen to cover the serialized format,
 * and helpers that write and read through BinaryFormatter. Lists feeds the theories that pass each
 * list between the formatter and the program's own reader and writer. AssertSameGames then decides
 * whether a list survived the trip, member by member.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Gambitor.App;

namespace Gambitor.Tests;

/// <summary>Saved-games lists shared by the file-format tests, and the real binary formatter as the format's oracle.</summary>
internal static class SavedGamesFixtures
{
    public const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";
    /// <summary>
    /// The position after 1. e4 e5 2. Nf3 Nc6 3. Bc4 Nf6, which is where the default moves of
    /// WholeGame lead.
    /// </summary>
    public const string MidgameFen = "r1bqkb1r/pppp1ppp/2n2n2/4p3/2B1P3/5N2/PPPP1PPP/RNBQK2R w KQkq - 4 4";

    /// <summary>
    /// Leaves the start, moves, clocks and id unset, so the result stands for a game saved before
    /// those were kept.
    /// </summary>
    public static SaveData Game(GameMode mode = GameMode.HumanVsAi, string fen = MidgameFen, int difficulty = 3, int theme = 1,
        string date = "05/03/2025", string time = "09:07") =>
        new SaveData { date = date, time = time, difficulty = difficulty, mode = mode, fen = fen, theme = theme };

    /// <summary>
    /// The formatter writes a list's whole backing array, spare slots included as nulls, so
    /// capacity shapes the bytes. The assertion catches a case with more games than capacity, where
    /// the list would grow and the case would no longer test the intended number of nulls.
    /// </summary>
    public static List<SaveData> WithCapacity(int capacity, params SaveData[] games)
    {
        var list = new List<SaveData>(capacity);
        list.AddRange(games);
        Assert.Equal(capacity, list.Capacity);
        return list;
    }

    /// <summary>Named lists, each exercising a record form of the format.</summary>
    public static IEnumerable<object[]> Lists()
    {
        yield return Case("empty list", WithCapacity(0));
        yield return Case("one game, no spare slot", WithCapacity(1, Game()));
        yield return Case("all three modes", WithCapacity(3,
            Game(GameMode.HumanVsHuman, StartFen, 0, 0), Game(GameMode.HumanVsAi, MidgameFen, 5, 2), Game(GameMode.AiVsAi, StartFen, 4, 3)));
        yield return Case("one spare slot (single null)", WithCapacity(4, Game(), Game(), Game()));
        yield return Case("spare slots (short null run)", WithCapacity(16, Game(), Game(GameMode.AiVsAi)));
        // 600 slots less 2 games leave 598 nulls, too many for the format's one-byte run count, so
        // the wide count is needed. The list before it has 14 and fits.
        yield return Case("many spare slots (long null run)", WithCapacity(600, Game(), Game(GameMode.HumanVsHuman)));
        // The formatter tracks object identity: the first use of this instance writes the text and
        // later uses write a reference to it.
        var shared = "01/01/2026";
        yield return Case("one string instance in many places (references)", WithCapacity(3,
            Game(date: shared, time: shared, fen: StartFen), Game(date: shared, fen: StartFen), Game(time: shared)));
        yield return Case("defaults and null strings", WithCapacity(2, new SaveData(), Game(date: null, time: null, fen: null)));
        // 5000 characters need a length prefix of more than one byte, and the accented, Japanese
        // and chess characters take several UTF-8 bytes each, so a length counted in characters
        // would be wrong.
        yield return Case("extreme numbers and long text", WithCapacity(2,
            Game(difficulty: int.MinValue, theme: int.MaxValue, fen: new string('x', 5000)), Game(date: "Zürich 日本 ♔", difficulty: -1)));
        // Files from before the colour was kept have only the members above; the hand-made record
        // forms test reads those back as a person playing white.
        yield return Case("a person playing black", WithCapacity(2,
            new SaveData { fen = StartFen, mode = GameMode.HumanVsAi, humanPlaysBlack = true }, Game()));
        // The middle game puts the clocks at both ends, 0 and int.MaxValue, and has an empty move
        // list and no id, between two full records with different ids.
        yield return Case("the whole game: start, moves, clocks, id, time control", WithCapacity(3,
            WholeGame(), new SaveData { fen = StartFen, startFen = StartFen, moves = "", whiteClockMillis = 0, blackClockMillis = int.MaxValue, gameId = null, timeControl = "" },
            WholeGame(gameId: "0123456789abcdef0123456789abcdef", moves: "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6")));
        yield return Case("later members left at their defaults beside full ones", WithCapacity(4, Game(), WholeGame(), Game(GameMode.HumanVsHuman)));
        // An empty picture has to stay distinct from a missing one, which the other lists cover
        // with null.
        yield return Case("a picture byte array", WithCapacity(2,
            new SaveData { fen = StartFen, screenshotTexture = new byte[] { 0, 1, 2, 255 } }, new SaveData { screenshotTexture = Array.Empty<byte>() }));
    }

    /// <summary>A game saved with everything it records: where it started, its moves, its clocks, its id and time control.</summary>
    public static SaveData WholeGame(string gameId = "5f0c4b2e9d8a4e7f8b1c2d3e4f5a6b7c", string moves = "e2e4 e7e5 g1f3 b8c6 f1c4 g8f6") => new()
    {
        date = "24/12/2026", time = "18:30", difficulty = 4, mode = GameMode.HumanVsAi, fen = MidgameFen, theme = 2, humanPlaysBlack = true,
        startFen = StartFen, moves = moves, whiteClockMillis = 512_300, blackClockMillis = 498_750, gameId = gameId, timeControl = "600+5",
    };

    /// <summary>
    /// The array must match the theories' parameters in order: the name, then the list.
    /// </summary>
    private static object[] Case(string name, List<SaveData> list) => new object[] { name, list };

#pragma warning disable SYSLIB0011 // the formatter is the oracle here and nowhere else
    public static byte[] FormatterBytes(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>
    /// Without a binder the formatter resolves types by the names in the stream. A stream that
    /// gives another library name needs a binder that maps them to the classes here.
    /// </summary>
    public static object FormatterRead(byte[] bytes, System.Runtime.Serialization.SerializationBinder binder = null)
    {
        using var ms = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = binder }.Deserialize(ms);
    }
#pragma warning restore SYSLIB0011

    /// <summary>
    /// The argument order matters. When the expected game has no id, the actual one may have none
    /// or a fresh one of 32 lowercase hex digits; an expected id must match exactly. Equal counts
    /// also show that spare null slots were not returned as games.
    /// </summary>
    public static void AssertSameGames(IReadOnlyList<SaveData> expected, IReadOnlyList<SaveData> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i];
            var a = actual[i];
            Assert.NotNull(a);
            Assert.Equal((e.date, e.time, e.difficulty, e.mode, e.fen, e.theme), (a.date, a.time, a.difficulty, a.mode, a.fen, a.theme));
            // xUnit compares the arrays byte by byte, and a null picture equals only null.
            Assert.Equal(e.screenshotTexture, a.screenshotTexture);
            Assert.Equal(e.humanPlaysBlack, a.humanPlaysBlack);
            Assert.Equal((e.startFen, e.moves, e.whiteClockMillis, e.blackClockMillis, e.timeControl),
                (a.startFen, a.moves, a.whiteClockMillis, a.blackClockMillis, a.timeControl));
            // A record saved without an id is given a fresh one.
            if (e.gameId == null && a.gameId != null) Assert.Matches("^[0-9a-f]{32}$", a.gameId);
            else Assert.Equal(e.gameId, a.gameId);
        }
    }
}
