/*
 * Answers Secret Service calls over D-Bus from an in-memory item list, so a keyring client can run
 * without a real daemon. StartAsync connects, fills the list, registers the handler and only then
 * claims the bus name. From there each call enters HandleMethodAsync, which picks the answer by
 * member name while holding m_Lock; the private handlers touch the item list and its counter
 * relying on that lock. A client has to open a session first, since creating an item and reading a
 * secret both compare the session path it sends with SessionPath.
 */
using Tmds.DBus.Protocol;

namespace Pomelin.TestServers.SecretService;

/// <summary>
/// The part of the Secret Service our store uses, served on a private bus: one "login" collection that is the
/// default, items found by attributes, a switch that locks the collection and one that makes every call fail.
/// </summary>
public sealed class FakeSecretService : IPathMethodHandler, IDisposable
{
    public const string CollectionPath = "/org/freedesktop/secrets/collection/login";
    public const string PromptPath = "/org/freedesktop/secrets/prompt/p1";

    /// <summary>
    /// Shared by the whole process and raised with Interlocked, as m_Lock guards a single instance
    /// only. The first service's session path ends in s1, the next one's in s2, so a client that
    /// kept the old path is refused.
    /// </summary>
    private static int s_Instances;

    private readonly object m_Lock = new();
    private readonly List<Item> m_Items = new();
    private readonly DBusConnection m_Connection;
    /// <summary>
    /// Number of the last item path handed out. It starts at the count of seeded items and does not
    /// go down on Delete, so with two seeded items the first created one ends in /3.
    /// </summary>
    private int m_NextItem;

    private FakeSecretService(DBusConnection connection)
    {
        m_Connection = connection;
        // Each run of the service hands out its own sessions, as a restarted keyring does.
        SessionPath = "/org/freedesktop/secrets/session/s" + Interlocked.Increment(ref s_Instances);
    }

    public string SessionPath { get; }

    /// <summary>
    /// Path is the full object path: GetSecret and Delete compare it with the path a call is
    /// addressed to, so seeded items must bring a complete one.
    /// </summary>
    public sealed record Item(string Path, string Label, Dictionary<string, string> Attributes, byte[] Secret, string ContentType);

    public string Path => "/org/freedesktop/secrets";
    /// <summary>
    /// The collection and the created items live below Path, so this one handler gets their calls
    /// too.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>While true, items are reported locked and cannot be unlocked without a prompt.</summary>
    public bool Locked { get; set; }

    /// <summary>While true, the service keeps its name on the bus but answers every call with an error.</summary>
    public bool Failing { get; set; }

    /// <summary>How many calls the service has answered, failed ones included.</summary>
    public int Calls { get; private set; }

    public string? OpenedAlgorithm { get; private set; }

    public IReadOnlyList<Item> Items
    {
        get
        {
            lock (m_Lock)
            {
                // A copy, so a test can walk the list while later calls change the original.
                return m_Items.ToArray();
            }
        }
    }

    public static async Task<FakeSecretService> StartAsync(string busAddress, IEnumerable<Item>? items = null)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var service = new FakeSecretService(connection);
        // Filled without the lock, which is fine only because no handler is registered yet.
        service.m_Items.AddRange(items ?? Array.Empty<Item>());
        service.m_NextItem = service.m_Items.Count;
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.secrets");
        // The await above goes on on the bus reader's thread; a caller that then blocks (running frames, say)
        // would stop the service from ever answering.
        await Task.Yield();
        return service;
    }

    public void Dispose() => m_Connection.Dispose();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        lock (m_Lock)
        {
            Calls++;
            if (Failing)
            {
                context.ReplyError("org.freedesktop.DBus.Error.Failed", "the keyring daemon failed");
                return default;
            }
            switch (request.MemberAsString)
            {
                case "OpenSession":
                    OpenSession(context);
                    break;
                case "ReadAlias":
                    // The alias name in the call is not read; whichever is asked for leads to the
                    // one collection.
                    Reply(context, "o", (ref MessageWriter w) => w.WriteObjectPath(CollectionPath));
                    break;
                case "SearchItems":
                    SearchItems(context);
                    break;
                case "Unlock":
                    // The empty array says that nothing was unlocked at once, and the path names
                    // the prompt the client would have to go through. Locked is not consulted
                    // here.
                    Reply(context, "aoo", (ref MessageWriter w) =>
                    {
                        w.WriteArray(Array.Empty<ObjectPath>());
                        w.WriteObjectPath(PromptPath);
                    });
                    break;
                // Sent to another path, CreateItem falls through to the unknown-method error.
                case "CreateItem" when request.PathAsString == CollectionPath:
                    CreateItem(context);
                    break;
                case "GetSecret":
                    GetSecret(context);
                    break;
                case "Delete":
                    m_Items.RemoveAll(i => i.Path == request.PathAsString);
                    // The path "/" is how the protocol says that no prompt is needed. A path that
                    // matched no item gets the same answer.
                    Reply(context, "o", (ref MessageWriter w) => w.WriteObjectPath("/"));
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
        }
        return default;
    }

    private void OpenSession(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        // Kept for the test to check; it does not affect the answer.
        OpenedAlgorithm = reader.ReadString();
        var session = SessionPath;
        Reply(context, "vo", (ref MessageWriter w) =>
        {
            w.WriteVariantString("");
            w.WriteObjectPath(session);
        });
    }

    private void SearchItems(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        var wanted = ReadStringDictionary(ref reader);
        // An item matches when it has all wanted attributes, extra ones allowed: a search for a=1
        // finds an item with a=1 and b=2. An empty search finds every item.
        var found = m_Items.Where(i => wanted.All(w => i.Attributes.GetValueOrDefault(w.Key) == w.Value))
            .Select(i => new ObjectPath(i.Path)).ToArray();
        var locked = Locked;
        Reply(context, "aoao", (ref MessageWriter w) =>
        {
            // The reply lists unlocked items first, then locked ones. The lock covers the whole
            // collection, so one of the two is always empty.
            w.WriteArray(locked ? Array.Empty<ObjectPath>() : found);
            w.WriteArray(locked ? found : Array.Empty<ObjectPath>());
        });
    }

    private void CreateItem(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        var label = "";
        var attributes = new Dictionary<string, string>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            // Read before the name is examined, so an unknown property is stepped over and the
            // reader stands at the next entry.
            var value = reader.ReadVariantValue();
            if (name == "org.freedesktop.Secret.Item.Label")
            {
                label = value.GetString();
            }
            else if (name == "org.freedesktop.Secret.Item.Attributes")
            {
                attributes = value.GetDictionary<string, string>();
            }
        }
        // The secret is a struct, which D-Bus aligns to 8 bytes; without this the reads could
        // start in the padding. Its fields follow in wire order, and the parameters array is read
        // only to get past it.
        reader.AlignStruct();
        var session = reader.ReadObjectPathAsString();
        reader.ReadArrayOfByte();
        var secret = reader.ReadArrayOfByte();
        var contentType = reader.ReadString();
        var replace = reader.ReadBool();

        // Checked before the session, so a locked collection answers with a prompt even for an
        // unknown session, and nothing is stored.
        if (Locked)
        {
            Reply(context, "oo", (ref MessageWriter w) =>
            {
                w.WriteObjectPath("/");
                w.WriteObjectPath(PromptPath);
            });
            return;
        }
        if (session != SessionPath)
        {
            context.ReplyError("org.freedesktop.Secret.Error.NoSession", "unknown session " + session);
            return;
        }

        // Replacing needs exactly the same attributes, unlike a search: a=1 does not replace an
        // item with a=1 and b=2, as the counts differ. Without the flag, -1 forces a new item even
        // beside an identical one.
        var existing = replace
            ? m_Items.FindIndex(i => i.Attributes.Count == attributes.Count &&
                                     attributes.All(a => i.Attributes.GetValueOrDefault(a.Key) == a.Value))
            : -1;
        // A replaced item keeps its path, so paths a client holds stay valid, and the counter
        // rises only for a new one.
        var path = existing >= 0 ? m_Items[existing].Path : CollectionPath + "/" + ++m_NextItem;
        var item = new Item(path, label, attributes, secret, contentType);
        if (existing >= 0)
        {
            m_Items[existing] = item;
        }
        else
        {
            m_Items.Add(item);
        }
        Reply(context, "oo", (ref MessageWriter w) =>
        {
            w.WriteObjectPath(path);
            w.WriteObjectPath("/");
        });
    }

    private void GetSecret(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        var session = reader.ReadObjectPathAsString();
        // The item is named by the path the call was sent to; the body carries only the session.
        var item = m_Items.FirstOrDefault(i => i.Path == context.Request.PathAsString);
        if (item is null || session != SessionPath)
        {
            context.ReplyError("org.freedesktop.Secret.Error.NoSuchObject", "no such item or session");
            return;
        }
        Reply(context, "(oayays)", (ref MessageWriter w) =>
        {
            w.WriteStructureStart();
            w.WriteObjectPath(session);
            w.WriteArray(Array.Empty<byte>());
            w.WriteArray(item.Secret);
            w.WriteString(item.ContentType);
        });
    }

    private static Dictionary<string, string> ReadStringDictionary(ref Reader reader)
    {
        var result = new Dictionary<string, string>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var key = reader.ReadString();
            result[key] = reader.ReadString();
        }
        return result;
    }

    /// <summary>
    /// The writer goes by ref, which Action cannot express, so that Reply finishes the same writer
    /// the lambda advanced.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// The signature must match what writeBody writes, in type and order, or the client cannot
    /// decode the reply.
    /// </summary>
    private static void Reply(MethodContext context, string signature, BodyWriter writeBody)
    {
        var writer = context.CreateReplyWriter(signature);
        try
        {
            writeBody(ref writer);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }
}
