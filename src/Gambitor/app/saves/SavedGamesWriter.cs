using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Gambitor.App.Saves;

/// <summary>
/// Writes the list of saved games as an [MS-NRBF] stream, the same graph the platform's binary
/// formatter makes for a List&lt;SaveData&gt;, so files move freely between our reader and that one.
///
/// Records, in stream order:
///   SerializedStreamHeader (root id 1)
///   BinaryLibrary          the game's library, named by <see cref="LibraryName"/>
///   SystemClassWithMembersAndTypes  List`1[[SaveData]]: _items (reference to the array), _size, _version
///   BinaryArray            Single, rank 1, length = capacity, of class SaveData; its slots:
///       ClassWithMembersAndTypes  the first SaveData (later ones: ClassWithId pointing at it), inline,
///           members: BinaryObjectString | MemberReference (a string already written) | ObjectNull,
///                    untyped Int32, the GameMode enum object inline (ClassWithMembersAndTypes once,
///                    then ClassWithId) with its Int32 value__, and screenshotTexture as ObjectNull or a
///                    MemberReference to an ArraySinglePrimitive of bytes written after the array;
///           then the later, optional members: humanPlaysBlack (Boolean), startFen and moves
///                    (strings), whiteClockMillis and blackClockMillis (Int32), gameId and timeControl (strings)
///       ObjectNull / ObjectNullMultiple256 / ObjectNullMultiple   runs of empty slots
///   ArraySinglePrimitive   each non-null screenshotTexture
///   MessageEnd
/// Equal strings are written once and referenced after that, which keeps the file small.
/// </summary>
public static class SavedGamesWriter
{
    /// <summary>The library the saved-games classes are recorded under. Fixed, so files do not change with our build version.</summary>
    public const string LibraryName = "gambitor, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListTypeName = "System.Collections.Generic.List`1[[SaveData, " + LibraryName + "]]";
    public const string SaveDataTypeName = "SaveData";
    public const string GameModeTypeName = "GameMode";

    internal static readonly string[] ListMembers = { "_items", "_size", "_version" };
    /// <summary>The members every saved game has, in the order they are written.</summary>
    internal static readonly string[] SaveDataMembers = { "date", "time", "difficulty", "mode", "fen", "theme", "screenshotTexture" };
    /// <summary>Written after them by this writer; files without it are games of a person playing white.</summary>
    internal const string HumanPlaysBlackMember = "humanPlaysBlack";
    /// <summary>Written after that, in this order; each is optional, and a file without it reads with <see cref="SaveData"/>'s default.</summary>
    internal const string StartFenMember = "startFen", MovesMember = "moves", WhiteClockMember = "whiteClockMillis",
        BlackClockMember = "blackClockMillis", GameIdMember = "gameId", TimeControlMember = "timeControl";
    private static readonly string[] WrittenSaveDataMembers =
    {
        "date", "time", "difficulty", "mode", "fen", "theme", "screenshotTexture", HumanPlaysBlackMember,
        StartFenMember, MovesMember, WhiteClockMember, BlackClockMember, GameIdMember, TimeControlMember,
    };
    internal const string EnumValueMember = "value__";

    // Record kinds and type codes of the format that this writer emits.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14, ArraySinglePrimitive = 15;
    private const byte BtPrimitive = 0, BtString = 1, BtClass = 4, BtPrimitiveArray = 7;
    private const byte PtBoolean = 1, PtByte = 2, PtInt32 = 8;
    private const byte ArraySingle = 0;

    /// <summary>Writes <paramref name="games"/> with as many slots as its capacity, the spare ones null.</summary>
    public static void Write(Stream stream, List<SaveData> games)
    {
        ArgumentNullException.ThrowIfNull(games);
        Write(stream, games, games.Capacity);
    }

    public static void Write(Stream stream, IReadOnlyList<SaveData> games, int capacity)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(games);
        if (capacity < games.Count) capacity = games.Count;
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Session(w).WriteList(games, capacity);
        w.Flush();
    }

    public static byte[] ToBytes(List<SaveData> games)
    {
        using var ms = new MemoryStream();
        Write(ms, games);
        return ms.ToArray();
    }

    private sealed class Session
    {
        private readonly BinaryWriter w;
        private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
        private readonly List<(int Id, byte[] Bytes)> pendingByteArrays = new();
        private int nextId = 1;
        private int libraryId, saveDataMetadataId, gameModeMetadataId;

        public Session(BinaryWriter writer) => w = writer;

        public void WriteList(IReadOnlyList<SaveData> games, int capacity)
        {
            const int rootId = 1;
            nextId = 2;
            w.Write(SerializedStreamHeader);
            w.Write(rootId);
            w.Write(-1); // header id, unused by readers
            w.Write(1);  // major version
            w.Write(0);  // minor version

            libraryId = nextId++;
            w.Write(BinaryLibrary);
            w.Write(libraryId);
            w.Write(LibraryName);

            int arrayId = nextId++;
            w.Write(SystemClassWithMembersAndTypes);
            WriteClassInfo(rootId, ListTypeName, ListMembers);
            w.Write(BtClass); w.Write(BtPrimitive); w.Write(BtPrimitive);
            w.Write(SaveDataTypeName + "[]"); w.Write(libraryId);
            w.Write(PtInt32);
            w.Write(PtInt32);
            w.Write(MemberReference); w.Write(arrayId);
            w.Write(games.Count);
            w.Write(0); // change counter: readers ignore it

            w.Write(BinaryArray);
            w.Write(arrayId);
            w.Write(ArraySingle);
            w.Write(1);        // rank
            w.Write(capacity); // length
            w.Write(BtClass);
            w.Write(SaveDataTypeName); w.Write(libraryId);

            int nulls = 0;
            for (int i = 0; i < capacity; i++)
            {
                SaveData? game = i < games.Count ? games[i] : null;
                if (game == null) { nulls++; continue; }
                WriteNulls(nulls);
                nulls = 0;
                WriteSaveData(game);
            }
            WriteNulls(nulls);

            foreach (var (id, bytes) in pendingByteArrays)
            {
                w.Write(ArraySinglePrimitive);
                w.Write(id);
                w.Write(bytes.Length);
                w.Write(PtByte);
                w.Write(bytes);
            }
            w.Write(MessageEnd);
        }

        private void WriteClassInfo(int id, string name, string[] members)
        {
            w.Write(id);
            w.Write(name);
            w.Write(members.Length);
            foreach (string m in members) w.Write(m);
        }

        private void WriteSaveData(SaveData game)
        {
            int id = nextId++;
            if (saveDataMetadataId == 0)
            {
                saveDataMetadataId = id;
                w.Write(ClassWithMembersAndTypes);
                WriteClassInfo(id, SaveDataTypeName, WrittenSaveDataMembers);
                w.Write(BtString); w.Write(BtString); w.Write(BtPrimitive); w.Write(BtClass);
                w.Write(BtString); w.Write(BtPrimitive); w.Write(BtPrimitiveArray); w.Write(BtPrimitive);
                w.Write(BtString); w.Write(BtString); w.Write(BtPrimitive); w.Write(BtPrimitive);
                w.Write(BtString); w.Write(BtString);
                w.Write(PtInt32);
                w.Write(GameModeTypeName); w.Write(libraryId);
                w.Write(PtInt32);
                w.Write(PtByte);
                w.Write(PtBoolean);
                w.Write(PtInt32);
                w.Write(PtInt32);
                w.Write(libraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(saveDataMetadataId);
            }
            WriteString(game.date);
            WriteString(game.time);
            w.Write(game.difficulty);
            WriteGameMode(game.mode);
            WriteString(game.fen);
            w.Write(game.theme);
            if (game.screenshotTexture == null)
            {
                w.Write(ObjectNull);
            }
            else
            {
                int arrayId = nextId++;
                pendingByteArrays.Add((arrayId, game.screenshotTexture));
                w.Write(MemberReference);
                w.Write(arrayId);
            }
            w.Write(game.humanPlaysBlack);
            WriteString(game.startFen);
            WriteString(game.moves);
            w.Write(game.whiteClockMillis);
            w.Write(game.blackClockMillis);
            WriteString(game.gameId);
            WriteString(game.timeControl);
        }

        private void WriteGameMode(GameMode mode)
        {
            int id = nextId++;
            if (gameModeMetadataId == 0)
            {
                gameModeMetadataId = id;
                w.Write(ClassWithMembersAndTypes);
                WriteClassInfo(id, GameModeTypeName, new[] { EnumValueMember });
                w.Write(BtPrimitive);
                w.Write(PtInt32);
                w.Write(libraryId);
            }
            else
            {
                w.Write(ClassWithId);
                w.Write(id);
                w.Write(gameModeMetadataId);
            }
            w.Write((int)mode);
        }

        private void WriteString(string? value)
        {
            if (value == null)
            {
                w.Write(ObjectNull);
            }
            else if (stringIds.TryGetValue(value, out int existing))
            {
                w.Write(MemberReference);
                w.Write(existing);
            }
            else
            {
                int id = nextId++;
                stringIds.Add(value, id);
                w.Write(BinaryObjectString);
                w.Write(id);
                w.Write(value);
            }
        }

        private void WriteNulls(int count)
        {
            if (count == 1)
            {
                w.Write(ObjectNull);
            }
            else if (count > 1 && count < 256)
            {
                w.Write(ObjectNullMultiple256);
                w.Write((byte)count);
            }
            else if (count >= 256)
            {
                w.Write(ObjectNullMultiple);
                w.Write(count);
            }
        }
    }
}
