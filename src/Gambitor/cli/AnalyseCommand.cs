/*
 * Builds the `analyse` command and carries it out. `Create` declares the options and packs the
 * parsed values into a `Request`; `Run` checks it, reads the PGN text, picks and imports one game,
 * has it analysed, writes the annotated PGN if asked and prints the result last. Each failure puts
 * one prefixed message on the error writer and returns a failure code before anything reaches the
 * output writer. `Run` takes its writers and data folder as parameters, so it needs no parsed
 * command line.
 */
using System.CommandLine;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Chess;
using Gambitor.Engine;

namespace Gambitor.Cli;

/// <summary>
/// `gambitor analyse FILE.pgn [--game N] [--nodes N | --movetime MS] [--threads N] [--out FILE.pgn] [--json]`:
/// one game analysed headless: per move its evaluation, mark, better move and explanation, then both
/// sides' accuracy and counts; `--out` writes the annotated game, `--json` prints the same as JSON.
/// </summary>
public static class AnalyseCommand
{
    const string Prefix = "analyse: ";

    public static Command Create()
    {
        var file = new Argument<string>("file") { Description = "A PGN file, with any number of games" };
        var number = new Option<int>("--game") { Description = "Which game of the file, from 1", DefaultValueFactory = _ => 1 };
        // Nullable, like `--movetime` and `--threads`, so that "not given" stays distinct from a
        // number; `TryBudget` needs this to refuse `--nodes` together with `--movetime`.
        var nodes = new Option<long?>("--nodes") { Description = $"Nodes per searched position ({AnalysisBudget.MinNodes} to {AnalysisBudget.MaxNodes}; default {AnalysisBudget.DefaultNodes})" };
        var movetime = new Option<int?>("--movetime") { Description = $"Milliseconds per searched position ({AnalysisBudget.MinMillis} to {AnalysisBudget.MaxMillis}), instead of --nodes" };
        var threads = new Option<int?>("--threads") { Description = $"Worker threads (1 to 64; default {GameAnalyser.DefaultWorkers})" };
        var output = new Option<string>("--out") { Description = "Write the game with the analysis as PGN annotations to this file" };
        var json = new Option<bool>("--json") { Description = "Print the analysis as JSON instead of text" };
        var noCache = new Option<bool>("--no-cache") { Description = "Search again even when the game was analysed before" };

        var command = new Command("analyse", "Analyse one game of a PGN file: evaluations, marked mistakes and why, accuracy");
        command.Arguments.Add(file);
        command.Options.Add(number);
        command.Options.Add(nodes);
        command.Options.Add(movetime);
        command.Options.Add(threads);
        command.Options.Add(output);
        command.Options.Add(json);
        command.Options.Add(noCache);
        command.SetAction(parse =>
        {
            var config = parse.InvocationConfiguration;
            // The arguments are positional: move time and threads are both `int?`, JSON and
            // no-cache both `bool`, so swapping either pair would still compile.
            var request = new Request(parse.GetRequiredValue(file), parse.GetValue(number), parse.GetValue(nodes), parse.GetValue(movetime),
                parse.GetValue(threads), parse.GetValue(output), parse.GetValue(json), parse.GetValue(noCache));
            return Run(request, config.Output, config.Error, DataFolder.User());
        });
        return command;
    }

    public sealed record Request(string File, int Game, long? Nodes, int? MoveTime, int? Threads, string? Out, bool Json, bool NoCache);

    /// <summary>
    /// Returns 0 once the result is printed, otherwise the failure code of the step that stopped
    /// it.
    /// </summary>
    public static int Run(Request request, TextWriter output, TextWriter error, DataFolder data)
    {
        // The files are looked at only when the options are sound, since `||` stops at a failed
        // `TryBudget`. If the options pass, `problem` is overwritten with the verdict on the
        // files, so it holds a message whenever this block is entered.
        if (!TryBudget(request, out AnalysisBudget budget, out string? problem) || (problem = CheckFiles(request)) != null)
        {
            error.WriteLine(Prefix + problem);
            return ToolFiles.Failed;
        }
        string text;
        try
        {
            // The file can vanish or be locked after the check above, so the read has its own
            // handling. Only I/O and access faults become a message; other exceptions pass
            // through.
            text = File.ReadAllText(request.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(Prefix + "cannot read " + request.File + ": " + e.Message);
            return ToolFiles.Failed;
        }
        var games = MultiPGNParser.ReadGames(text);
        // Games count from 1, so an empty file refuses every number and gets its own wording. With
        // two games in the file, `--game 3` reports "there is no game 3 in FILE: it holds 2
        // games".
        if (request.Game < 1 || request.Game > games.Count)
        {
            error.WriteLine(Prefix + (games.Count == 0
                ? request.File + " holds no game"
                : $"there is no game {request.Game} in {request.File}: it holds {games.Count} game{(games.Count == 1 ? "" : "s")}"));
            return ToolFiles.Failed;
        }
        PgnGame game = games[request.Game - 1];
        // The moves must import as a valid game before the search starts; the analyser is handed
        // the start position and the move list from this result.
        GameImport.Result read = GameImport.Import(game);
        if (!read.IsValid)
        {
            error.WriteLine($"{Prefix}game {request.Game} of {request.File} does not read: {read.Error}");
            return ToolFiles.Failed;
        }

        // With `--no-cache` no store is created and the analyser gets a null cache. Otherwise the
        // store's warnings go to the error writer, which keeps them out of the JSON on the output.
        var cache = request.NoCache ? null : new AnalysisCache(new AnalysisFolderStore(data, error));
        // A 0 here means only "not given", because `TryBudget` has already refused an explicit
        // `--threads 0`.
        var analyser = new GameAnalyser(budget, request.Threads ?? 0, cache: cache);
        GameAnalysis analysis = analyser.Analyse(read.StartFen, read.Moves);

        if (request.Out is string outPath)
        {
            // Tags the game lacks get PGN's placeholders for unknown values.
            var header = new PgnGame.Header
            {
                Event = game.Tag("Event") ?? "?",
                Site = game.Tag("Site") ?? "?",
                Date = game.Tag("Date") ?? "????.??.??",
                Round = game.Tag("Round") ?? "?",
                White = game.Tag("White") ?? "?",
                Black = game.Tag("Black") ?? "?",
            };
            // The game's own result comes first, then its Result tag if that is a valid result,
            // and last "*", which PGN uses for an unfinished or unknown outcome.
            string result = game.Result ?? (game.Tag("Result") is string tag && PgnGame.IsResult(tag) ? tag : "*");
            int written = ToolFiles.Run(error, () =>
            {
                AtomicFileWriter.Standard.WriteAllText(outPath, AnnotatedPgn.Write(header, analysis, result));
                return 0;
            });
            // A failed write ends the run here, so the analysis is not printed either.
            if (written != 0)
                return written;
        }
        output.Write(request.Json ? AnalysisJson.Write(analysis, game.Tags) : Report(analysis));
        // The confirmation is left out under `--json`, where an extra line would stop the output
        // from parsing as one JSON document.
        if (request.Out != null && !request.Json)
            output.WriteLine("Wrote " + request.Out + ".");
        return 0;
    }

    /// <summary>
    /// Turns the options into a search budget, or gives the first problem found. The order of the
    /// chain matters: the range checks come before the branches that build a budget, so those see
    /// only accepted numbers. With `--nodes` in range and `--threads 65`, the threads branch is
    /// taken, `budget` stays at the default and the result is false. With neither limit given, the
    /// default budget stands and the result is true.
    /// </summary>
    static bool TryBudget(Request request, out AnalysisBudget budget, [NotNullWhen(false)] out string? problem)
    {
        budget = AnalysisBudget.Default;
        problem = null;
        if (request.Nodes != null && request.MoveTime != null)
            problem = "give --nodes or --movetime, not both";
        else if (request.Nodes is long n && n is < AnalysisBudget.MinNodes or > AnalysisBudget.MaxNodes)
            problem = $"--nodes must be {AnalysisBudget.MinNodes} to {AnalysisBudget.MaxNodes}";
        else if (request.MoveTime is int ms && ms is < AnalysisBudget.MinMillis or > AnalysisBudget.MaxMillis)
            problem = $"--movetime must be {AnalysisBudget.MinMillis} to {AnalysisBudget.MaxMillis} ms";
        else if (request.Threads is int t && t is < 1 or > 64)
            problem = "--threads must be 1 to 64";
        else if (request.Nodes is long nodes)
            budget = AnalysisBudget.OfNodes(nodes);
        else if (request.MoveTime is int millis)
            budget = AnalysisBudget.OfMillis(millis);
        return problem == null;
    }

    /// <summary>
    /// Returns null when the files are usable. With `--out`, input and output are checked in one
    /// call; without it, only the input has to be readable.
    /// </summary>
    static string? CheckFiles(Request request)
    {
        if (request.Out == null)
            return ToolFiles.CheckReadable(new[] { request.File });
        return ToolFiles.CheckInputsAndOutput(new[] { request.File }, request.Out);
    }

    /// <summary>The text report: one line per move, the lines and explanation under a mistake, then both sides.</summary>
    public static string Report(GameAnalysis analysis)
    {
        // Lines end in "\n" and numbers use the invariant culture, so the report does not vary
        // with platform or locale.
        var text = new StringBuilder();
        foreach (MoveAnalysis m in analysis.MoveResults)
        {
            // White's moves read "12." and Black's "12...", as in PGN.
            string number = m.White ? $"{m.MoveNumber}." : $"{m.MoveNumber}...";
            string mark = m.Mark.Word();
            // Negative widths align left and positive ones right. They are minimums: "12..." is
            // padded to six characters, while a longer text pushes the rest of its line along
            // instead of being cut.
            text.Append(CultureInfo.InvariantCulture, $"{number,-6} {m.San + m.Mark.Symbol(),-9} {m.After.ToPgn(),7}  {mark}");
            // The best move is named only where it adds something: not after these three marks,
            // nor when there is no best move text.
            if (m.Mark is not (MoveMark.Best or MoveMark.Brilliant or MoveMark.OnlyMove) && m.BestSan.Length > 0)
                text.Append(", best ").Append(m.BestSan);
            if (m.Explanation != null)
                text.Append(": ").Append(m.Explanation);
            text.Append('\n');
            if (m.Mark.IsError())
            {
                text.Append("         better: ").Append(string.Join(' ', m.BetterLine)).Append('\n');
                // The answer line is dropped when there is no punishing line to show.
                if (m.PunishingLine.Count > 0)
                    text.Append("         answer: ").Append(string.Join(' ', m.PunishingLine)).Append('\n');
            }
        }
        foreach (SideSummary side in new[] { analysis.White, analysis.Black })
        {
            text.Append(CultureInfo.InvariantCulture, $"{(side.White ? "White" : "Black")}: accuracy {side.Accuracy:0.0}, played like about {side.Performance}; ");
            // Marks with a count of zero are listed too, so both sides show the same marks in the
            // same order.
            text.Append(string.Join(", ", MoveMarks.All.Select(mark => $"{mark.Word()} {side.Count(mark)}"))).Append('\n');
        }
        text.Append("Performance table: ").Append(analysis.Performance.Source).Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"Budget: {analysis.Budget} per search{(analysis.FromCache ? ", from the cache" : "")}\n");
        return text.ToString();
    }
}
