/*
 * Builds the bytes of a serialized list of SaveData by hand, record by record. Build makes a fresh
 * instance per stream, because the buffer and the id counter belong to one stream. Write puts down
 * the header, the library, the list and its array, then a game record or a run of nulls for each
 * slot, and an end mark. The options change only how the same content is spelled.
 */
using System.Text;

namespace Gambitor.Tests;

/// <summary>
/// Hand-made saved-games streams in record forms the format allows but neither our writer nor the
/// binary formatter uses for this graph: null slots one by one or as a wide count, the mode as a
/// plain Int32, and another library name.
/// </summary>
public sealed class NrbfRecordForms
{
    public sealed record Options(
        bool NullsOneByOne = false,
        bool WideNullCount = false,
        bool ModeAsInt = false,
        string Library = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");

    private readonly MemoryStream ms = new();
    private readonly BinaryWriter w;
    private readonly Options o;
    /// <summary>
    /// The next unused object id. Write keeps 1 for the list itself, 2 goes to the library and 3 to
    /// the array, so the first game gets 4.
    /// </summary>
    private int nextId = 1;

    private NrbfRecordForms(Options options)
    {
        o = options;
        w = new BinaryWriter(ms, new UTF8Encoding(false));
    }

    public static byte[] Build(Options options, IReadOnlyList<SaveData> games, int capacity) =>
        new NrbfRecordForms(options).Write(games, capacity);

    /// <summary>
    /// The list's size is games.Count while the array's length is capacity, so capacity has to be
    /// at least the count; slots past the games are written as nulls.
    /// </summary>
    private byte[] Write(IReadOnlyList<SaveData> games, int capacity)
    {
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        nextId = 2;
        int lib = nextId++;
        Library(lib);
        int arrayId = nextId++;
        string listName = "System.Collections.Generic.List`1[[SaveData, " + o.Library + "]]";
        w.Write((byte)4); // SystemClassWithMembersAndTypes
        ClassInfo(1, listName, "_items", "_size", "_version");
        w.Write((byte)4); w.Write((byte)0); w.Write((byte)0);
        w.Write("SaveData[]"); w.Write(lib); w.Write((byte)8); w.Write((byte)8);
        w.Write((byte)9); w.Write(arrayId); w.Write(games.Count); w.Write(7);
        w.Write((byte)7); w.Write(arrayId); w.Write((byte)0); w.Write(1); w.Write(capacity);
        w.Write((byte)4); w.Write("SaveData"); w.Write(lib);
        int saveDataMeta = 0, modeMeta = 0;
        int nulls = 0;
        for (int i = 0; i < capacity; i++)
        {
            // Empty slots are only counted here and written as one run before the next game or
            // after the loop. Game, null, null, game with capacity 8 gives a run of 2, then a run
            // of 4.
            if (i >= games.Count || games[i] == null) { nulls++; continue; }
            Nulls(nulls); nulls = 0;
            var g = games[i];
            int id = nextId++;
            // Only the first game spells out the class; later ones give their own id and point
            // back to the first one's. The mode's class is handled the same way below.
            if (saveDataMeta != 0)
            {
                w.Write((byte)1); w.Write(id); w.Write(saveDataMeta);
            }
            else
            {
                saveDataMeta = id;
                w.Write((byte)5);
                ClassInfo(id, "SaveData", "date", "time", "difficulty", "mode", "fen", "theme", "screenshotTexture");
                // Types come first for all members, then the extra details of those that need
                // them, both in the order of the names above.
                w.Write((byte)1); w.Write((byte)1); w.Write((byte)0); w.Write(o.ModeAsInt ? (byte)0 : (byte)4);
                w.Write((byte)1); w.Write((byte)0); w.Write((byte)7);
                w.Write((byte)8);
                if (o.ModeAsInt) w.Write((byte)8); else { w.Write("GameMode"); w.Write(lib); }
                w.Write((byte)8); w.Write((byte)2);
                w.Write(lib);
            }
            Str(g.date); Str(g.time); Int(g.difficulty);
            if (o.ModeAsInt)
            {
                Int((int)g.mode);
            }
            else
            {
                int modeId = nextId++;
                if (modeMeta != 0) { w.Write((byte)1); w.Write(modeId); w.Write(modeMeta); }
                else { modeMeta = modeId; w.Write((byte)5); ClassInfo(modeId, "GameMode", "value__"); w.Write((byte)0); w.Write((byte)8); w.Write(lib); }
                Int((int)g.mode);
            }
            Str(g.fen); Int(g.theme);
            // The last member, the screenshot, is written as null.
            w.Write((byte)10);
        }
        Nulls(nulls);
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }

    private void Library(int id) { w.Write((byte)12); w.Write(id); w.Write(o.Library); }

    private void ClassInfo(int id, string name, params string[] members)
    {
        w.Write(id); w.Write(name); w.Write(members.Length);
        foreach (var m in members) w.Write(m);
    }

    private void Int(int v) => w.Write(v);

    /// <summary>
    /// A null takes no id; any other string gets a new one, even if its text was written before.
    /// </summary>
    private void Str(string s)
    {
        if (s == null) { w.Write((byte)10); return; }
        w.Write((byte)6); w.Write(nextId++); w.Write(s);
    }

    /// <summary>
    /// The default form uses a single null for one slot and a one-byte count for more, so it fits
    /// runs of up to 255; the wide form has a four-byte count.
    /// </summary>
    private void Nulls(int n)
    {
        if (n == 0) return;
        if (o.NullsOneByOne) { for (int i = 0; i < n; i++) w.Write((byte)10); }
        else if (o.WideNullCount) { w.Write((byte)14); w.Write(n); }
        else if (n == 1) w.Write((byte)10);
        else { w.Write((byte)13); w.Write((byte)n); }
    }
}
