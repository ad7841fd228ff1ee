using Gambitor.App;
using Gambitor.App.Saves;

namespace Gambitor.Tests;
using static SavedGamesFixtures;

/// <summary>Our saved-games writer and reader against the platform's binary formatter, in both directions.</summary>
public class SavedGamesFormatTests
{
    [Theory]
    [MemberData(nameof(SavedGamesFixtures.Lists), MemberType = typeof(SavedGamesFixtures))]
    public void FormatterReadsWhatWeWrite(string name, List<SaveData> games)
    {
        _ = name;
        var back = Assert.IsType<List<SaveData>>(FormatterRead(SavedGamesWriter.ToBytes(games)));
        AssertSameGames(games, back);
        Assert.Equal(games.Capacity, back.Capacity);
    }

    [Theory]
    [MemberData(nameof(SavedGamesFixtures.Lists), MemberType = typeof(SavedGamesFixtures))]
    public void WeReadWhatTheFormatterWrites(string name, List<SaveData> games)
    {
        _ = name;
        AssertSameGames(games, SavedGamesReader.Read(FormatterBytes(games)));
    }

    [Theory]
    [MemberData(nameof(SavedGamesFixtures.Lists), MemberType = typeof(SavedGamesFixtures))]
    public void WeReadWhatWeWrite(string name, List<SaveData> games)
    {
        _ = name;
        AssertSameGames(games, SavedGamesReader.Read(SavedGamesWriter.ToBytes(games)));
    }

    [Fact]
    public void EqualStringsAreWrittenOnce()
    {
        var games = WithCapacity(3, Game(fen: StartFen), Game(fen: StartFen), Game(fen: StartFen));
        byte[] bytes = SavedGamesWriter.ToBytes(games);
        Assert.Equal(1, Occurrences(bytes, System.Text.Encoding.UTF8.GetBytes(StartFen)));
        AssertSameGames(games, SavedGamesReader.Read(bytes));
    }

    [Fact]
    public void ListMadeByDefaultGrowthReadsBack()
    {
        // Adding one by one leaves the capacity the list grew to, with its spare slots null.
        var games = new List<SaveData>();
        for (int i = 0; i < 5; i++) games.Add(Game(theme: i));
        Assert.True(games.Capacity > games.Count);
        AssertSameGames(games, SavedGamesReader.Read(SavedGamesWriter.ToBytes(games)));
        AssertSameGames(games, (List<SaveData>)FormatterRead(SavedGamesWriter.ToBytes(games)));
    }

    private static int Occurrences(byte[] haystack, byte[] needle)
    {
        int count = 0;
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) count++;
        }
        return count;
    }
}

/// <summary>
/// The reader against record forms only a hand-made stream shows. The formatter reads every one of
/// these streams, which confirms they are well formed.
/// </summary>
public class SavedGamesRecordFormTests
{
    public static TheoryData<string, NrbfRecordForms.Options> Forms => new()
    {
        { "another library name", new NrbfRecordForms.Options() },
        { "null slots one by one", new NrbfRecordForms.Options(NullsOneByOne: true) },
        { "short null run with a wide count", new NrbfRecordForms.Options(WideNullCount: true) },
        { "mode as a plain Int32", new NrbfRecordForms.Options(ModeAsInt: true) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ReaderAcceptsForm(string name, NrbfRecordForms.Options options)
    {
        _ = name;
        var games = new List<SaveData>
        {
            SavedGamesFixtures.Game(GameMode.AiVsAi), SavedGamesFixtures.Game(GameMode.HumanVsHuman, date: null),
            SavedGamesFixtures.Game(GameMode.HumanVsAi, theme: 3),
        };
        byte[] bytes = NrbfRecordForms.Build(options, games, capacity: 9);
        SavedGamesFixtures.AssertSameGames(games, (List<SaveData>)SavedGamesFixtures.FormatterRead(bytes, new AnyLibraryBinder()));
        SavedGamesFixtures.AssertSameGames(games, SavedGamesReader.Read(bytes));
    }

    [Fact]
    public void FileWrittenWithoutMemberTypesIsRefusedCleanly()
    {
        // Told to leave types out, the formatter writes raw Int32 members that only a reader holding
        // the class can parse; the safe decoder refuses that form by design rather than guess.
        var games = new List<SaveData> { SavedGamesFixtures.Game() };
        using var ms = new MemoryStream();
#pragma warning disable SYSLIB0011
        new System.Runtime.Serialization.Formatters.Binary.BinaryFormatter
        {
            TypeFormat = System.Runtime.Serialization.Formatters.FormatterTypeStyle.TypesWhenNeeded,
        }.Serialize(ms, games);
#pragma warning restore SYSLIB0011
        SavedGamesFixtures.AssertSameGames(games, (List<SaveData>)SavedGamesFixtures.FormatterRead(ms.ToArray()));
        Assert.Throws<UnreadableSavedGamesException>(() => SavedGamesReader.Read(ms.ToArray()));
    }
}

/// <summary>Lets the formatter find our classes whatever library name a stream gives them.</summary>
internal sealed class AnyLibraryBinder : System.Runtime.Serialization.SerializationBinder
{
    public override Type BindToType(string assemblyName, string typeName) => typeName switch
    {
        "SaveData" => typeof(SaveData),
        "SaveData[]" => typeof(SaveData[]),
        "GameMode" => typeof(GameMode),
        _ when typeName.StartsWith("System.Collections.Generic.List`1[[SaveData,", StringComparison.Ordinal) => typeof(List<SaveData>),
        _ => null,
    };
}
