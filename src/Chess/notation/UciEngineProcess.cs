using System.ComponentModel;
using System.Diagnostics;

namespace Chess;

/// <summary>An engine that could not be started, ended, or does not speak UCI. The message is one line for the user.</summary>
public sealed class UciEngineException : Exception
{
    public UciEngineException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// One UCI engine run as a child process and spoken to over its standard input and output: the
/// referee's opponents and the test oracle use this one driver. Every fault of the other program
/// (cannot start, ends, never says "uciok") becomes a <see cref="UciEngineException"/>; a wait that
/// times out returns null and the read it started is kept for the next wait, so no line is lost
/// and no second read is left pending.
/// </summary>
public sealed class UciEngineProcess : IDisposable
{
    public const int HandshakeMillis = 10000;

    readonly Process process;
    Task<string?>? pendingRead;
    volatile string? lastError;

    /// <summary>How the engine is named in messages: its file name as given.</summary>
    public string Name { get; }

    UciEngineProcess(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    /// <summary>Starts the program and waits for its "uciok"; throws <see cref="UciEngineException"/> when it cannot be started or does not answer as an engine.</summary>
    public static UciEngineProcess Start(string fileName, IEnumerable<string>? arguments = null, int handshakeMillis = HandshakeMillis)
    {
        if (string.IsNullOrEmpty(fileName))
            throw new UciEngineException("no engine program given");
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments ?? Array.Empty<string>())
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new UciEngineException($"cannot start {fileName}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            throw new UciEngineException($"cannot start {fileName}: {e.Message}", e);
        }
        var engine = new UciEngineProcess(process, fileName);
        // Drained so that a talkative engine never blocks on a full pipe; its last line explains an early end.
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) engine.lastError = e.Data; };
        process.BeginErrorReadLine();
        try
        {
            engine.Send("uci");
            if (engine.WaitFor("uciok", handshakeMillis) == null)
                throw new UciEngineException($"{fileName} did not answer \"uci\" with \"uciok\" within {handshakeMillis / 1000} s: is it a UCI engine?");
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>Sends the options (name=value, or a bare name for a button), a new game, and waits until the engine is ready.</summary>
    public void NewGame(IEnumerable<string>? options = null)
    {
        foreach (string option in options ?? Array.Empty<string>())
        {
            int eq = option.IndexOf('=');
            Send(eq < 0 ? "setoption name " + option : $"setoption name {option[..eq]} value {option[(eq + 1)..]}");
        }
        Send("ucinewgame");
        Send("isready");
        if (WaitFor("readyok", HandshakeMillis) == null)
            throw new UciEngineException($"{Name} did not answer \"isready\" within {HandshakeMillis / 1000} s");
    }

    /// <summary>The engine's move in UCI form for the position at the given move time, or null when it stays silent past the time and a margin.</summary>
    public string? BestMove(string positionCommand, int moveTimeMillis) =>
        BestMove(positionCommand, "go movetime " + moveTimeMillis, moveTimeMillis + 10000);

    /// <summary>The engine's move in UCI form for the position and go line, or null when it stays silent for <paramref name="waitMillis"/>.</summary>
    public string? BestMove(string positionCommand, string goCommand, int waitMillis)
    {
        Send(positionCommand);
        Send(goCommand);
        string? line = WaitFor("bestmove", waitMillis);
        return line?.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1);
    }

    public void Send(string line)
    {
        try
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }
        catch (IOException e)
        {
            throw Ended(e);
        }
    }

    /// <summary>
    /// Reads lines until one starts with <paramref name="prefix"/> and returns it; the lines before it
    /// go to <paramref name="before"/> when given. Null when the time runs out first.
    /// </summary>
    public string? WaitFor(string prefix, int timeoutMillis, List<string>? before = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            int left = timeoutMillis - (int)clock.ElapsedMilliseconds;
            if (left <= 0)
                return null;
            pendingRead ??= process.StandardOutput.ReadLineAsync();
            if (!pendingRead.Wait(left))
                return null;
            string? line;
            try
            {
                line = pendingRead.Result;
            }
            catch (AggregateException e)
            {
                throw Ended(e.GetBaseException());
            }
            finally
            {
                pendingRead = null;
            }
            if (line == null)
                throw Ended(null);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
            before?.Add(line);
        }
    }

    UciEngineException Ended(Exception? inner)
    {
        string code = "";
        if (process.WaitForExit(1000))
        {
            // The wait without a limit also waits for the error stream's last lines to be handled.
            process.WaitForExit();
            code = " with exit code " + process.ExitCode;
        }
        string? error = lastError;
        string said = error != null ? " (its last error line: " + Cut(error) + ")" : "";
        return new UciEngineException($"{Name} ended{code}{said}", inner);
    }

    static string Cut(string text) => text.Length <= 200 ? text : text[..200] + "…";

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Flush();
                if (!process.WaitForExit(3000))
                    process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or Win32Exception)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
