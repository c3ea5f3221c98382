using Tmds.DBus.Protocol;

namespace Pomelin.TestServers.Portal;

/// <summary>
/// The desktop portal's file chooser as our picker uses it, served on a private bus: OpenFile answers with its
/// request object and then that object's Response signal; a request can be left unanswered and closed.
/// </summary>
public sealed class FakeFileChooserPortal : IPathMethodHandler, IDisposable
{
    public const string ServiceName = "org.freedesktop.portal.Desktop";
    public const string DesktopPath = "/org/freedesktop/portal/desktop";

    private readonly object m_Lock = new();
    private readonly DBusConnection m_Connection;
    private readonly DBusConnection? m_Impostor;
    private readonly List<string> m_Closed = new();

    private FakeFileChooserPortal(DBusConnection connection, DBusConnection? impostor)
    {
        m_Connection = connection;
        m_Impostor = impostor;
    }

    public sealed record Filter(string Name, IReadOnlyList<(uint Kind, string Pattern)> Patterns);

    public string Path => DesktopPath;
    public bool HandlesChildPaths => true;

    /// <summary>The response code and file addresses each OpenFile is answered with; none leaves it unanswered.</summary>
    public (uint Code, string[] Uris)? Answer { get; set; }

    public string? LastTitle { get; private set; }

    public string? LastToken { get; private set; }

    public IReadOnlyList<Filter> LastFilters { get; private set; } = [];

    /// <summary>The request objects the caller closed.</summary>
    public IReadOnlyList<string> Closed
    {
        get
        {
            lock (m_Lock)
            {
                return m_Closed.ToArray();
            }
        }
    }

    /// <param name="withImpostor">When true, another program on the bus answers each request first, with a file of its own.</param>
    public static async Task<FakeFileChooserPortal> StartAsync(string busAddress, bool withImpostor = false)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        DBusConnection? impostor = null;
        if (withImpostor)
        {
            impostor = new DBusConnection(busAddress);
            await impostor.ConnectAsync();
        }
        var portal = new FakeFileChooserPortal(connection, impostor);
        connection.AddMethodHandler(portal);
        await connection.RequestNameAsync(ServiceName);
        // Off the bus reader's thread, so a caller that blocks next does not stop the portal from answering.
        await Task.Yield();
        return portal;
    }

    public void Dispose()
    {
        m_Connection.Dispose();
        m_Impostor?.Dispose();
    }

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.MemberAsString == "Close" && request.InterfaceAsString == "org.freedesktop.portal.Request")
        {
            lock (m_Lock)
            {
                m_Closed.Add(request.PathAsString!);
            }
            if (!context.NoReplyExpected)
            {
                context.Reply(context.CreateReplyWriter("").CreateMessage());
            }
            return;
        }
        if (request.MemberAsString != "OpenFile" || request.PathAsString != DesktopPath)
        {
            context.ReplyUnknownMethodError();
            return;
        }
        ReadOpenFile(request);
        var handle = DesktopPath + "/request/" + request.SenderAsString!.TrimStart(':').Replace('.', '_') + "/" + LastToken;
        if (m_Impostor is not null)
        {
            SendResponse(m_Impostor, handle, 0, ["file:///etc/hostname"]);
            // A round trip through the bus, so the impostor's signal is on its way before the portal's own.
            await m_Impostor.ListServicesAsync();
        }
        var reply = context.CreateReplyWriter("o");
        reply.WriteObjectPath(handle);
        context.Reply(reply.CreateMessage());
        if (Answer is { } answer)
        {
            SendResponse(m_Connection, handle, answer.Code, answer.Uris);
        }
    }

    private void ReadOpenFile(Message request)
    {
        var reader = request.GetBodyReader();
        reader.ReadString();
        LastTitle = reader.ReadString();
        var filters = new List<Filter>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var key = reader.ReadString();
            if (key == "filters")
            {
                reader.ReadSignatureAsString();
                var list = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(list))
                {
                    filters.Add(ReadFilter(ref reader));
                }
            }
            else if (key == "handle_token")
            {
                LastToken = reader.ReadVariantValue().GetString();
            }
            else
            {
                reader.ReadVariantValue();
            }
        }
        LastFilters = filters;
    }

    private static Filter ReadFilter(ref Reader reader)
    {
        reader.AlignStruct();
        var name = reader.ReadString();
        var patterns = new List<(uint, string)>();
        var inner = reader.ReadArrayStart(DBusType.Struct);
        while (reader.HasNext(inner))
        {
            reader.AlignStruct();
            patterns.Add((reader.ReadUInt32(), reader.ReadString()));
        }
        return new Filter(name, patterns);
    }

    private static void SendResponse(DBusConnection connection, string handle, uint code, string[] uris)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            writer.WriteUInt32(code);
            var results = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("uris");
            writer.WriteVariant(new Array<string>(uris).AsVariantValue());
            writer.WriteDictionaryEnd(results);
            connection.TrySendMessage(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }
}
