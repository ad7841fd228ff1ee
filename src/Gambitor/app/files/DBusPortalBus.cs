using System.Text;
using Tmds.DBus.Protocol;

namespace Gambitor.App.Files;

/// <summary>
/// The FileChooser portal (org.freedesktop.portal.FileChooser on the session bus) spoken to over
/// D-Bus. Each question has a connection of its own, closed once the answer came: a file chooser
/// is asked rarely, and nothing is left open between questions.
/// </summary>
public sealed class DBusPortalBus : IPortalBus
{
    private const string Service = "org.freedesktop.portal.Desktop", ObjectPath = "/org/freedesktop/portal/desktop";
    private const string ChooserInterface = "org.freedesktop.portal.FileChooser", RequestInterface = "org.freedesktop.portal.Request";

    public async Task<Task<PortalReply>> AskAsync(PortalRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var answer = new TaskCompletionSource<PortalReply>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The request's path is known before the call (our sender name and token), so its answer is
            // watched before it can be sent: a portal may answer before the call itself returns.
            string expected = RequestPath(connection.UniqueName, request.Token);
            var watches = new List<IDisposable> { await Watch(connection, expected, answer).ConfigureAwait(false) };
            string handle = await Call(connection, request).ConfigureAwait(false);
            // Older portals name the request their own way; then its own path is watched too.
            if (handle != expected) watches.Add(await Watch(connection, handle, answer).ConfigureAwait(false));
            var registration = cancel.Register(() => answer.TrySetCanceled(cancel));
            return Finish(answer.Task, connection, watches, registration);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Closes the connection once the answer came (or the question was given up).</summary>
    private static async Task<PortalReply> Finish(Task<PortalReply> answer, DBusConnection connection, List<IDisposable> watches, CancellationTokenRegistration registration)
    {
        try { return await answer.ConfigureAwait(false); }
        finally
        {
            await registration.DisposeAsync().ConfigureAwait(false);
            foreach (var w in watches) w.Dispose();
            connection.Dispose();
        }
    }

    /// <summary>"/org/freedesktop/portal/desktop/request/SENDER/TOKEN", the sender's unique name without ":" and with "_" for ".".</summary>
    public static string RequestPath(string? uniqueName, string token) =>
        ObjectPath + "/request/" + (uniqueName ?? "").TrimStart(':').Replace('.', '_') + "/" + token;

    private static async Task<IDisposable> Watch(DBusConnection connection, string path, TaskCompletionSource<PortalReply> answer)
    {
        var rule = new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response", Path = path };
        return await connection.AddMatchAsync(rule, static (Message m, object? _) => ReadResponse(m),
            (Notification<PortalReply> n) =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion) answer.TrySetException(n.CompletionReason ?? new InvalidOperationException("the bus connection closed"));
            },
            emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);
    }

    /// <summary>The Response signal's body: "u a{sv}", the URIs under "uris".</summary>
    private static PortalReply ReadResponse(Message message)
    {
        Reader reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        Dictionary<string, VariantValue> results = reader.ReadDictionaryOfStringToVariantValue();
        string[] uris = Array.Empty<string>();
        if (results.TryGetValue("uris", out VariantValue value) && value.Type == VariantValueType.Array && value.ItemType == VariantValueType.String)
            uris = value.GetArray<string>();
        return new PortalReply(code, uris);
    }

    private static Task<string> Call(DBusConnection connection, PortalRequest request)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ObjectPath, ChooserInterface, request.Method, "ssa{sv}", MessageFlags.None);
        // No parent window: the window library does not hand out its X11 or Wayland handle.
        writer.WriteString("");
        writer.WriteString(request.Title ?? "");
        writer.WriteDictionary(Options(request));
        return connection.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    /// <summary>The a{sv} options of the call, as the FileChooser interface names them.</summary>
    public static Dictionary<string, VariantValue> Options(PortalRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var options = new Dictionary<string, VariantValue>
        {
            ["handle_token"] = VariantValue.String(request.Token),
            ["modal"] = VariantValue.Bool(true),
        };
        if (request.AcceptLabel != null) options["accept_label"] = VariantValue.String(request.AcceptLabel);
        if (request.Method == PortalRequest.OpenFile) options["multiple"] = VariantValue.Bool(false);
        if (request.CurrentName != null) options["current_name"] = VariantValue.String(request.CurrentName);
        // A folder is a NUL-terminated byte string.
        if (!string.IsNullOrEmpty(request.CurrentFolder))
            options["current_folder"] = VariantValue.Array(Encoding.UTF8.GetBytes(request.CurrentFolder + "\0"));
        if (request.Filters.Count > 0)
        {
            var filters = new Tmds.DBus.Protocol.Array<Struct<string, Tmds.DBus.Protocol.Array<Struct<uint, string>>>>();
            foreach (var (name, patterns) in request.Filters)
                filters.Add(new Struct<string, Tmds.DBus.Protocol.Array<Struct<uint, string>>>(name,
                    new Tmds.DBus.Protocol.Array<Struct<uint, string>>(patterns.Select(p => new Struct<uint, string>(0, p)))));
            options["filters"] = filters;
            options["current_filter"] = filters[0];
        }
        return options;
    }
}
