/*
 * Feeds the saved-games reader broken, foreign and randomly mutated bytes and requires that it
 * either returns well-formed games or throws UnreadableSavedGamesException. BadInputs lists named
 * cases that must fail, built from a valid file, from other serialized types and from lists that
 * break a rule. The mutation test starts from two valid files and also accepts a successful read,
 * as a mutation may leave the file readable. Random parts use fixed seeds, so a failure can be
 * repeated.
 */
using Gambitor.App;
using Gambitor.App.Saves;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>Damaged and foreign input: the reader fails with its one error and nothing else.</summary>
public class SavedGamesReaderTests
{
    /// <summary>
    /// Three games of different modes in a list with capacity 4, so the capacity is larger than the
    /// count, as in a list that has grown.
    /// </summary>
    private static byte[] Valid() => SavedGamesWriter.ToBytes(WithCapacity(4,
        Game(GameMode.HumanVsHuman, StartFen), Game(GameMode.HumanVsAi), Game(GameMode.AiVsAi, StartFen)));

    public static IEnumerable<object[]> BadInputs()
    {
        byte[] valid = Valid();
        var random = new Random(1234);
        byte[] noise = new byte[512];
        random.NextBytes(noise);
        // A copy is needed because the next line overwrites its start, and the untouched noise is
        // a case of its own.
        byte[] noiseAfterHeader = (byte[])noise.Clone();
        // The first 17 bytes are the stream header, so the reader gets past it and meets the noise
        // in the records that follow.
        Array.Copy(valid, noiseAfterHeader, 17);

        yield return Bad("empty file", Array.Empty<byte>());
        yield return Bad("header cut short", valid[..5]);
        yield return Bad("cut in the middle", valid[..(valid.Length / 2)]);
        // Dropping just the last byte leaves the games themselves whole; the reader must still
        // insist on the end.
        yield return Bad("end record missing", valid[..^1]);
        yield return Bad("random bytes", noise);
        yield return Bad("random bytes after a valid header", noiseAfterHeader);
        yield return Bad("a list of integers", FormatterBytes(new List<int> { 1, 2, 3 }));
        yield return Bad("a list of strings", FormatterBytes(new List<string> { "05/03/2025" }));
        yield return Bad("a plain string", FormatterBytes("SavedGames"));
        yield return Bad("a dictionary", FormatterBytes(new Dictionary<string, int> { ["a"] = 1 }));
        yield return Bad("a single saved game, not a list", FormatterBytes(Game()));
        // Three games are declared for a list with room for two.
        yield return Bad("count beyond the slots", NrbfRecordForms.Build(new NrbfRecordForms.Options(), new[] { Game(), Game(), Game() }, capacity: 2));
        // C# lets any number be cast to an enum, so the writer can store mode 7 and the reader has
        // to reject it.
        yield return Bad("a mode outside the enumeration", SavedGamesWriter.ToBytes(WithCapacity(1, Game((GameMode)7))));
        yield return Bad("a missing entry inside the count", SavedGamesWriter.ToBytes(WithCapacity(2, Game(), null)));
    }

    private static object[] Bad(string name, byte[] bytes) => new object[] { name, bytes };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputRaisesTheOneError(string name, byte[] bytes)
    {
        _ = name;
        // Assert.Throws accepts exactly this type, so a derived or different exception fails the
        // test.
        var e = Assert.Throws<UnreadableSavedGamesException>(() => SavedGamesReader.Read(bytes));
        Assert.StartsWith("unreadable saved games: ", e.Message);
    }

    [Fact]
    public async Task MutatedFilesNeverThrowAnythingElseNorHang()
    {
        byte[][] seeds = { Valid(), FormatterBytes(WithCapacity(6, Game(), Game(GameMode.AiVsAi), Game(GameMode.HumanVsHuman, date: null))) };
        // The loop runs on another thread so that the test can stop waiting if decoding never
        // ends.
        var run = Task.Run(() =>
        {
            var mutator = new Gambitor.Cli.Bench.FuzzMutator(20261222);
            for (int i = 0; i < 4000; i++)
            {
                // The two seeds take turns as the file to mutate, and the other one is passed
                // along as the second input.
                byte[] bytes = mutator.Mutate(seeds[i % seeds.Length], seeds[(i + 1) % seeds.Length]);
                try
                {
                    foreach (var game in SavedGamesReader.Read(bytes))
                    {
                        Assert.NotNull(game);
                        Assert.True(Enum.IsDefined(game.mode), "mode " + (int)game.mode + " slipped through");
                    }
                }
                catch (UnreadableSavedGamesException)
                {
                }
                catch (Exception e)
                {
                    // The index and the bytes in hex let the failing input be replayed. Failed
                    // assertions from the loop above are caught here too and reported the same
                    // way.
                    throw new Xunit.Sdk.XunitException("mutation " + i + " (" + Convert.ToHexString(bytes) + ") threw " + e);
                }
            }
        });
        // A guard against an endless loop in decoding, not a speed check: the loop takes well under a second.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(2))) == run, "the reader hung on a mutated file");
        // WhenAny does not rethrow a failure of the task it returns, so without this await a
        // failed mutation would pass unnoticed.
        await run;
    }
}
