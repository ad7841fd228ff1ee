using System.Text;

namespace Chess;

/// <summary>
/// Reads the games of a PGN file on several threads, giving what one <see cref="PgnReader"/> gives.
/// The file is cut into blocks of about a megabyte, each before a line that starts a tag section, and
/// each block is read on a worker as if the text began there. The blocks come back in the file's order.
/// A block read that way is kept only when the text before it ended between games (no game, comment or
/// variation left open, no warning waiting for its game), which is where a fresh reader starts; otherwise
/// the reader of the text before it reads it again, on the calling thread. Memory stays bounded: a few
/// blocks per worker are held at a time.
/// </summary>
public static class PgnBlocks
{
    /// <summary>Bytes after which a block looks for the start of a tag section to end before.</summary>
    internal const int BlockBytes = 1 << 20;

    /// <summary>Past this many bytes without a place to cut, the rest of the file is read by one reader.</summary>
    internal const int MaxBlockBytes = 1 << 23;

    // Games given to the work at once when the file is read by one reader.
    private const int BatchGames = 512;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Reads the games of the PGN file at <paramref name="path"/>. Each block of games gets a state from
    /// <paramref name="newBlock"/>, and its games go to <paramref name="add"/> in order, on a worker; the
    /// block's state then goes to <paramref name="merge"/> on the calling thread, in the file's order, with
    /// the warnings of its games, each naming its game as one reader names it. The games given to
    /// <paramref name="add"/> carry their warnings unnamed and their number within the block.
    /// <paramref name="threads"/>: 0 for one per core (at most 8); 1 reads the file with one reader, on
    /// the calling thread.
    /// </summary>
    /// <exception cref="InvalidDataException">The file holds a NUL character (named by its line), after the games before it are merged.</exception>
    public static void Read<T>(string path, int threads, Func<T> newBlock, Action<T, PgnGame> add, Action<T, IReadOnlyList<string>> merge) =>
        Read(path, threads, newBlock, add, merge, BlockBytes, MaxBlockBytes);

    /// <summary>As <see cref="Read{T}(string, int, Func{T}, Action{T, PgnGame}, Action{T, IReadOnlyList{string}})"/>, with the block sizes given (small ones in tests, to cut often).</summary>
    internal static void Read<T>(string path, int threads, Func<T> newBlock, Action<T, PgnGame> add, Action<T, IReadOnlyList<string>> merge, int blockBytes, int maxBlockBytes)
    {
        if (threads <= 0)
            threads = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var games = new Games<T>(newBlock, add, merge);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var chunker = threads > 1 && file.CanSeek ? new Chunker(file, blockBytes, maxBlockBytes) : null;
        if (chunker == null || !chunker.IsUtf8)
        {
            file.Position = 0;
            // The byte-order mark says which encoding; without one, UTF-8.
            var text = new StreamReader(file, Utf8, detectEncodingFromByteOrderMarks: true, 1 << 16);
            games.ReadOn(new PgnReader(new LineSource(text, refuseNul: true), nameWarnings: false));
            return;
        }

        var pending = new Queue<(Chunk Chunk, Task<Block<T>> Block)>();
        PgnReader? reader = null;
        while (true)
        {
            Chunk? chunk = chunker.Next();
            if (chunk != null)
            {
                pending.Enqueue((chunk, Task.Run(() => games.ReadBlock(new PgnReader(chunk.Lines(), nameWarnings: false)))));
                // A few blocks ahead keep the workers busy; more would only hold memory.
                if (pending.Count < 2 * threads)
                    continue;
            }
            if (pending.Count == 0)
                break;
            var (done, read) = pending.Dequeue();
            Block<T> block = read.GetAwaiter().GetResult();
            if (reader != null && !reader.BetweenGames)
            {
                // The block began inside something the text before it left open: read on from there.
                reader.Continue(done.Lines());
                block = games.ReadBlock(reader);
            }
            reader = block.Reader;
            games.Merge(block);
            if (block.Error != null)
                throw block.Error;
        }
        if (chunker.RestFrom is long rest)
        {
            // No place to cut was found: the rest of the file, from a line's start, goes through one reader.
            file.Position = rest;
            var lines = new LineSource(new StreamReader(file, Utf8, detectEncodingFromByteOrderMarks: false, 1 << 16), refuseNul: true, chunker.LinesBefore);
            if (reader == null)
                reader = new PgnReader(lines, nameWarnings: false);
            else
                reader.Continue(lines);
        }
        if (reader != null)
            games.ReadOn(reader);
    }

    /// <summary>A block's state, the games it holds, those with warnings, and where its reader stopped.</summary>
    private sealed class Block<T>(T state, PgnReader reader)
    {
        public readonly T State = state;
        public readonly PgnReader Reader = reader;
        public int Games;
        public List<(int Index, int Line, IReadOnlyList<string> Warnings)>? Warned;
        public InvalidDataException? Error;
    }

    /// <summary>The consumer's three steps, and the games merged so far.</summary>
    private sealed class Games<T>(Func<T> newBlock, Action<T, PgnGame> add, Action<T, IReadOnlyList<string>> merge)
    {
        private int merged;

        /// <summary>The games the reader finishes in what is left of its block; a NUL stops it, kept to be thrown in turn.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public Block<T> ReadBlock(PgnReader reader)
        {
            var block = new Block<T>(newBlock(), reader);
            try
            {
                PgnGame? game;
                while ((game = reader.NextInBlock()) != null)
                    Add(block, game);
            }
            catch (InvalidDataException e)
            {
                block.Error = e;
            }
            return block;
        }

        /// <summary>Reads the rest of the reader's text, to its end, on the calling thread, in batches.</summary>
        public void ReadOn(PgnReader reader)
        {
            var block = new Block<T>(newBlock(), reader);
            try
            {
                PgnGame? game;
                while ((game = reader.Next()) != null)
                {
                    Add(block, game);
                    if (block.Games == BatchGames)
                    {
                        Merge(block);
                        block = new Block<T>(newBlock(), reader);
                    }
                }
            }
            finally
            {
                Merge(block);
            }
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private void Add(Block<T> block, PgnGame game)
        {
            if (game.Warnings.Count > 0)
                (block.Warned ??= new()).Add((block.Games, game.Line, game.Warnings));
            block.Games++;
            add(block.State, game);
        }

        /// <summary>Names the block's warnings by the games' numbers in the whole file, and merges the block.</summary>
        public void Merge(Block<T> block)
        {
            var warnings = new List<string>();
            foreach (var (index, line, texts) in block.Warned ?? new())
                warnings.AddRange(PgnReader.NameWarnings(texts, merged + index + 1, line));
            merged += block.Games;
            merge(block.State, warnings);
        }
    }

    /// <summary>One block's text, which starts at a line's start, and the lines of the file before it.</summary>
    private sealed class Chunk(string text, int linesBefore)
    {
        public LineSource Lines() => new(new StringReader(text), refuseNul: true, linesBefore);
    }

    /// <summary>Cuts a UTF-8 file into blocks of whole lines, each but the first starting with the first tag pair of a tag section.</summary>
    private sealed class Chunker
    {
        private readonly Stream file;
        private readonly int blockBytes;
        private readonly int maxBlockBytes;
        private byte[] buffer;
        private int length;
        private long offset;
        private bool atEnd;

        public Chunker(Stream file, int blockBytes, int maxBlockBytes)
        {
            this.file = file;
            this.blockBytes = blockBytes;
            this.maxBlockBytes = Math.Max(maxBlockBytes, 2 * blockBytes);
            buffer = new byte[2 * blockBytes];
            Fill(Math.Min(4, buffer.Length));
            ReadOnlySpan<byte> start = buffer.AsSpan(0, length);
            // UTF-16 and UTF-32 are read by one reader, which decodes them by their byte-order mark.
            IsUtf8 = !start.StartsWith(new byte[] { 0xFF, 0xFE }) && !start.StartsWith(new byte[] { 0xFE, 0xFF }) && !start.StartsWith(new byte[] { 0, 0, 0xFE, 0xFF });
            if (start.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
                Consume(3);
        }

        public bool IsUtf8 { get; }

        /// <summary>Where the rest of the file is to be read by one reader, when no place to cut was found.</summary>
        public long? RestFrom { get; private set; }

        /// <summary>Lines of the file before the next block.</summary>
        public int LinesBefore { get; private set; }

        /// <summary>The next block, or null at the end of the file or where the rest goes to one reader.</summary>
        public Chunk? Next()
        {
            if (RestFrom != null)
                return null;
            Fill(2 * blockBytes);
            if (length == 0)
                return null;
            int cut = length;
            if (!atEnd || length > blockBytes)
            {
                cut = FindCut(Math.Min(blockBytes, length));
                while (cut < 0 && !atEnd && length < maxBlockBytes)
                {
                    int searched = length;
                    Array.Resize(ref buffer, Math.Min(maxBlockBytes, 2 * buffer.Length));
                    Fill(buffer.Length);
                    cut = FindCut(Math.Max(blockBytes, searched - 1));
                }
                if (cut < 0 && atEnd)
                    cut = length;
                if (cut < 0)
                {
                    RestFrom = offset;
                    return null;
                }
            }
            var chunk = new Chunk(Utf8.GetString(buffer, 0, cut), LinesBefore);
            LinesBefore += buffer.AsSpan(0, cut).Count((byte)'\n');
            Consume(cut);
            return chunk;
        }

        /// <summary>The first place from <paramref name="from"/> where a tag section starts: a "[" opening a line after one that does not start with "["; -1 for none.</summary>
        private int FindCut(int from)
        {
            ReadOnlySpan<byte> text = buffer.AsSpan(0, length);
            int i = Math.Max(from, 1);
            while (true)
            {
                int found = text[i..].IndexOf("\n["u8);
                if (found < 0)
                    return -1;
                int cut = i + found + 1;
                int lineStart = text[..(cut - 1)].LastIndexOf((byte)'\n') + 1;
                if (text[lineStart] != (byte)'[')
                    return cut;
                i = cut;
            }
        }

        private void Consume(int count)
        {
            buffer.AsSpan(count, length - count).CopyTo(buffer);
            length -= count;
            offset += count;
        }

        private void Fill(int upTo)
        {
            while (!atEnd && length < upTo)
            {
                int read = file.Read(buffer, length, upTo - length);
                if (read == 0)
                    atEnd = true;
                length += read;
            }
        }
    }
}
