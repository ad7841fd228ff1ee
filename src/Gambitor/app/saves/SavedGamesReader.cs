using System;
using System.Collections.Generic;
using System.Formats.Nrbf;
using System.IO;
using System.Reflection.Metadata;

namespace Gambitor.App.Saves;

/// <summary>
/// Reads "SavedGames.sav": an [MS-NRBF] stream whose root is a List&lt;SaveData&gt;. The records are
/// decoded by System.Formats.Nrbf, which creates no types from file data; this class maps the decoded
/// records onto <see cref="SaveData"/> itself. The decoder resolves the record forms before we look,
/// so all of these read alike: classes with member types (ClassWithMembersAndTypes,
/// SystemClassWithMembersAndTypes) and ClassWithId records reusing their metadata; strings inline
/// (BinaryObjectString) or as a MemberReference to an earlier one; entries inline in the array or
/// referenced and written after it; empty slots as ObjectNull, ObjectNullMultiple256 or
/// ObjectNullMultiple; the mode as the GameMode enumeration object or a plain Int32; the picture as
/// ObjectNull or an ArraySinglePrimitive of bytes. Type names are matched without their library, so
/// files written by other builds of the game (another library name or version) read the same.
/// Classes without member types (ClassWithMembers, SystemClassWithMembers), which a formatter writes
/// only when told to leave types out, cannot be parsed without the class at hand; the decoder
/// refuses them by design, and such files count as unreadable.
/// Anything else fails with <see cref="UnreadableSavedGamesException"/> and nothing but it.
/// </summary>
public static class SavedGamesReader
{
    /// <summary>More slots than this is a damaged length, not a list anyone saved.</summary>
    public const int MaxSlots = 1 << 20;

    /// <summary>Files above this size are not ours; refusing them early keeps a damaged file from exhausting memory.</summary>
    public const long MaxFileBytes = 64L << 20;

    public static List<SaveData> Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms);
    }

    public static List<SaveData> Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            if (stream.CanSeek && stream.Length - stream.Position == 0)
                throw new UnreadableSavedGamesException("the file is empty");
            SerializationRecord root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            return MapList(root);
        }
        catch (UnreadableSavedGamesException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The decoder signals damage with several exception types (format, end of stream, not
            // supported, overflow, ...); to our callers they all mean the same thing.
            throw new UnreadableSavedGamesException(e.Message, e);
        }
    }

    private static List<SaveData> MapList(SerializationRecord root)
    {
        if (root is not ClassRecord list || !IsSaveDataList(list.TypeName))
            throw new UnreadableSavedGamesException("the root is " + Describe(root) + ", not a list of saved games");

        if (list.GetSerializationRecord("_items") is not SZArrayRecord<SerializationRecord> items)
            throw new UnreadableSavedGamesException("the list has no array of saved games");
        int size = ReadInt32(list, "_size");
        if (items.Length > MaxSlots)
            throw new UnreadableSavedGamesException("the list claims " + items.Length + " slots");
        if (size < 0 || size > items.Length)
            throw new UnreadableSavedGamesException("the list's count " + size + " does not fit its " + items.Length + " slots");

        SerializationRecord?[] slots = items.GetArray(allowNulls: true);
        var games = new List<SaveData>(size);
        for (int i = 0; i < size; i++)
            games.Add(MapSaveData(slots[i], i));
        return games;
    }

    private static SaveData MapSaveData(SerializationRecord? record, int index)
    {
        if (record is not ClassRecord c || c.TypeName.FullName != SavedGamesWriter.SaveDataTypeName)
            throw new UnreadableSavedGamesException("entry " + index + " is " + Describe(record) + ", not a saved game");
        foreach (string member in SavedGamesWriter.SaveDataMembers)
        {
            if (!c.HasMember(member))
                throw new UnreadableSavedGamesException("entry " + index + " has no member " + member);
        }
        return new SaveData
        {
            date = c.GetString("date"),
            time = c.GetString("time"),
            difficulty = ReadInt32(c, "difficulty"),
            mode = ReadGameMode(c, index),
            fen = c.GetString("fen"),
            theme = ReadInt32(c, "theme"),
            screenshotTexture = ReadBytes(c, index),
            humanPlaysBlack = c.HasMember(SavedGamesWriter.HumanPlaysBlackMember) && ReadBoolean(c, SavedGamesWriter.HumanPlaysBlackMember, index),
            startFen = OptionalString(c, SavedGamesWriter.StartFenMember, null, index),
            moves = OptionalString(c, SavedGamesWriter.MovesMember, null, index),
            whiteClockMillis = c.HasMember(SavedGamesWriter.WhiteClockMember) ? ReadInt32(c, SavedGamesWriter.WhiteClockMember) : SaveData.NoClock,
            blackClockMillis = c.HasMember(SavedGamesWriter.BlackClockMember) ? ReadInt32(c, SavedGamesWriter.BlackClockMember) : SaveData.NoClock,
            gameId = OptionalString(c, SavedGamesWriter.GameIdMember, null, index),
            timeControl = OptionalString(c, SavedGamesWriter.TimeControlMember, "", index),
        };
    }

    /// <summary>A string member that older files lack: <paramref name="absent"/> then; null stays null.</summary>
    private static string? OptionalString(ClassRecord record, string member, string? absent, int index)
    {
        if (!record.HasMember(member)) return absent;
        try
        {
            return record.GetString(member);
        }
        catch (InvalidOperationException e)
        {
            throw new UnreadableSavedGamesException("entry " + index + " has a " + member + " that is not a string", e);
        }
    }

    private static bool ReadBoolean(ClassRecord record, string member, int index) => record.GetRawValue(member) switch
    {
        bool b => b,
        PrimitiveTypeRecord<bool> typed => typed.Value,
        var other => throw new UnreadableSavedGamesException("entry " + index + " has a " + member + " of " + Describe(other as SerializationRecord)),
    };

    private static GameMode ReadGameMode(ClassRecord saveData, int index)
    {
        int value = saveData.GetRawValue("mode") switch
        {
            ClassRecord mode when mode.TypeName.FullName == SavedGamesWriter.GameModeTypeName && mode.HasMember(SavedGamesWriter.EnumValueMember)
                => ReadInt32(mode, SavedGamesWriter.EnumValueMember),
            // A writer that declares the member as a plain Int32 is still telling us the mode.
            int plain => plain,
            PrimitiveTypeRecord<int> typed => typed.Value,
            var other => throw new UnreadableSavedGamesException("entry " + index + " has a mode of " + Describe(other as SerializationRecord)),
        };
        if (!Enum.IsDefined((GameMode)value))
            throw new UnreadableSavedGamesException("entry " + index + " has mode " + value);
        return (GameMode)value;
    }

    private static byte[]? ReadBytes(ClassRecord saveData, int index)
    {
        SerializationRecord? record = saveData.GetSerializationRecord("screenshotTexture");
        return record switch
        {
            null => null,
            SZArrayRecord<byte> bytes => bytes.GetArray(),
            _ => throw new UnreadableSavedGamesException("entry " + index + " has a picture of " + Describe(record)),
        };
    }

    /// <summary>An Int32 member, whether it came untyped (with member type info) or as a typed primitive record.</summary>
    private static int ReadInt32(ClassRecord record, string member)
    {
        object? raw = record.GetRawValue(member);
        return raw switch
        {
            int i => i,
            PrimitiveTypeRecord<int> p => p.Value,
            _ => throw new UnreadableSavedGamesException("member " + member + " of " + record.TypeName.FullName + " is not an Int32"),
        };
    }

    private static bool IsSaveDataList(TypeName type)
    {
        if (!type.IsConstructedGenericType) return false;
        if (type.GetGenericTypeDefinition().FullName != "System.Collections.Generic.List`1") return false;
        var args = type.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == SavedGamesWriter.SaveDataTypeName;
    }

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => "an object of " + c.TypeName.FullName,
        ArrayRecord a => "an array",
        PrimitiveTypeRecord p => "a value of " + p.Value?.GetType().Name,
        _ => "a " + record.RecordType + " record",
    };
}
