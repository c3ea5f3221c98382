using Pomelin.Engine.Logging;
using Tmds.DBus.Protocol;

namespace Pomelin.Engine.Media;

/// <summary>
/// The desktop portal's file chooser (org.freedesktop.portal.FileChooser.OpenFile) on the session bus. The answer
/// comes as the "Response" signal of the request object the call names; only the portal's own signal is taken.
/// </summary>
public sealed class PortalFilePicker : IFilePicker
{
    public const string ServiceName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string FileChooserInterface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";
    public const string Title = "Choose a file";

    // The portal's response codes.
    private const uint Chosen = 0;
    private const uint ClosedByUser = 1;

    // A bus or portal that does not answer the call by then is treated as absent.
    private static readonly TimeSpan s_CallTimeout = TimeSpan.FromSeconds(25);

    private readonly string? m_BusAddress;

    /// <param name="busAddress">The session bus's address (DBUS_SESSION_BUS_ADDRESS), or none when there is no bus.</param>
    public PortalFilePicker(string? busAddress) => m_BusAddress = busAddress;

    public async Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(m_BusAddress))
        {
            throw new FilePickerUnavailableException("there is no session bus for the desktop portal");
        }
        if (cancel.IsCancellationRequested)
        {
            return FilePickResult.Cancelled;
        }
        using var connection = new DBusConnection(m_BusAddress);
        var token = "pomelin" + Guid.NewGuid().ToString("N");
        var answer = new TaskCompletionSource<(uint Code, string[] Uris)>(TaskCreationOptions.RunContinuationsAsynchronously);
        string handle;
        try
        {
            // Not cut short by the caller: once the portal has made the request it is closed, below, not left open.
            (handle, var subscription) = await OpenAsync(connection, request, token, answer).WaitAsync(s_CallTimeout);
            using (subscription)
            {
                (uint Code, string[] Uris) response;
                try
                {
                    response = await answer.Task.WaitAsync(cancel);
                }
                catch (OperationCanceledException)
                {
                    await CloseAsync(connection, handle);
                    return FilePickResult.Cancelled;
                }
                return ToResult(response.Code, response.Uris);
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or
                                       System.Net.Sockets.SocketException or ArgumentException)
        {
            throw new FilePickerUnavailableException($"the desktop portal's file chooser cannot be used: {e.Message}", e);
        }
    }

    private static async Task<(string Handle, IDisposable Subscription)> OpenAsync(DBusConnection connection,
        FilePickRequest request, string token, TaskCompletionSource<(uint, string[])> answer)
    {
        await connection.ConnectAsync();
        var portal = await GetNameOwnerAsync(connection);
        // Listened to before the call, so an answer that comes at once is not missed. The request object's path
        // follows a naming rule, but an older portal names its own in the reply, which may come after the signal.
        var responses = new PortalResponses(RequestPath(connection.UniqueName!, token), answer);
        var subscription = await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Interface = RequestInterface, Member = "Response" },
            (Message message, object? _) => (Sender: message.SenderAsString, Path: message.PathAsString, Body: ReadResponse(message)),
            (Notification<(string? Sender, string? Path, (uint, string[]) Body)> signal) =>
            {
                // Only the portal's own answer: any program on the bus may send a signal of that name.
                if (signal.HasValue && signal.Value.Sender == portal && signal.Value.Path is { } path)
                {
                    responses.Receive(path, signal.Value.Body);
                }
            },
            emitOnCapturedContext: false, ObserverFlags.None, null);
        try
        {
            var handle = await CallOpenFileAsync(connection, request, token);
            responses.NameRequest(handle);
            return (handle, subscription);
        }
        catch
        {
            subscription.Dispose();
            throw;
        }
    }

    // The answers seen on the bus, matched to our request by its path once the call's reply has named it.
    private sealed class PortalResponses(string expectedPath, TaskCompletionSource<(uint, string[])> answer)
    {
        private readonly object m_Lock = new();
        private readonly Dictionary<string, (uint, string[])> m_Early = new();
        private string? m_Named;

        public void Receive(string path, (uint, string[]) body)
        {
            lock (m_Lock)
            {
                if (path == expectedPath || path == m_Named)
                {
                    answer.TrySetResult(body);
                }
                else if (m_Named is null)
                {
                    m_Early[path] = body;
                }
            }
        }

        public void NameRequest(string path)
        {
            lock (m_Lock)
            {
                m_Named = path;
                if (m_Early.TryGetValue(path, out var body))
                {
                    answer.TrySetResult(body);
                }
                m_Early.Clear();
            }
        }
    }

    /// <summary>The request object the portal makes for a call with this handle token, by the portal's naming rule.</summary>
    public static string RequestPath(string uniqueName, string token) =>
        ObjectPath + "/request/" + uniqueName.TrimStart(':').Replace('.', '_') + "/" + token;

    private static FilePickResult ToResult(uint code, string[] uris)
    {
        if (code == ClosedByUser)
        {
            return FilePickResult.Cancelled;
        }
        if (code != Chosen || uris.Length == 0)
        {
            Log.Warning($"The desktop portal's file chooser ended without a file (response {code}).");
            return FilePickResult.Cancelled;
        }
        // Only local files: a chooser may offer other places, which this program cannot open as paths.
        if (!Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            Log.Warning("The desktop portal's file chooser answered with an address that is not a local file.");
            return FilePickResult.Cancelled;
        }
        return FilePickResult.ForChosenFile(uri.LocalPath);
    }

    private static (uint Code, string[] Uris) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var code = reader.ReadUInt32();
        var uris = Array.Empty<string>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var key = reader.ReadString();
            var value = reader.ReadVariantValue();
            if (key == "uris")
            {
                uris = value.GetArray<string>();
            }
        }
        return (code, uris);
    }

    private static Task<string> GetNameOwnerAsync(DBusConnection connection)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus",
                "GetNameOwner", "s", MessageFlags.None);
            writer.WriteString(ServiceName);
            return connection.CallMethodAsync(writer.CreateMessage(),
                (Message reply, object? _) => reply.GetBodyReader().ReadString(), null);
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static Task<string> CallOpenFileAsync(DBusConnection connection, FilePickRequest request, string token)
    {
        var filters = FilePickerTypes.ToFilters(request);
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, ObjectPath, FileChooserInterface, "OpenFile", "ssa{sv}", MessageFlags.None);
            // No parent window: a window of this program has no handle the portal could use.
            writer.WriteString("");
            writer.WriteString(Title);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("handle_token");
            writer.WriteVariantString(token);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("modal");
            writer.WriteVariantBool(true);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("filters");
            writer.WriteSignature("a(sa(us))");
            var list = writer.WriteArrayStart(DBusType.Struct);
            foreach (var filter in filters)
            {
                WriteFilter(ref writer, filter);
            }
            writer.WriteArrayEnd(list);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("current_filter");
            writer.WriteSignature("(sa(us))");
            WriteFilter(ref writer, filters[0]);
            writer.WriteDictionaryEnd(options);
            return connection.CallMethodAsync(writer.CreateMessage(),
                (Message reply, object? _) => reply.GetBodyReader().ReadObjectPathAsString(), null);
        }
        finally
        {
            writer.Dispose();
        }
    }

    // (name, [(0 = glob pattern, pattern)...])
    private static void WriteFilter(ref MessageWriter writer, FileTypeFilter filter)
    {
        writer.WriteStructureStart();
        writer.WriteString(filter.Name);
        var patterns = writer.WriteArrayStart(DBusType.Struct);
        foreach (var pattern in filter.GlobPatterns())
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(pattern);
        }
        writer.WriteArrayEnd(patterns);
    }

    private static async Task CloseAsync(DBusConnection connection, string handle)
    {
        try
        {
            var writer = connection.GetMessageWriter();
            MessageBuffer message;
            try
            {
                writer.WriteMethodCallHeader(ServiceName, handle, RequestInterface, "Close", "", MessageFlags.None);
                message = writer.CreateMessage();
            }
            finally
            {
                writer.Dispose();
            }
            await connection.CallMethodAsync(message).WaitAsync(s_CallTimeout);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException)
        {
            Log.Info($"The desktop portal's file chooser could not be closed: {e.Message}");
        }
    }
}
