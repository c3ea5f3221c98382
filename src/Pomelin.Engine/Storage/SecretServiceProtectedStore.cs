/*
 * Stores, reads and deletes secrets through D-Bus method calls to the Secret Service. The public
 * methods check their arguments and hand an operation to Call, which supplies a connection, limits
 * the waiting time, retries once on a stale connection and turns bus errors into
 * ProtectedStoreException. ConnectAsync opens the connection and its session at the first
 * operation, and later operations share both until a failure drops them. The two belong together
 * and change under one gate, since reading or creating an item needs a session opened on that same
 * connection. CallAsync builds each message and reads its reply.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Secrets in the desktop's keyring through the Secret Service (org.freedesktop.secrets) on the session bus. Each
/// secret is one item of the default collection, found again by the attributes "application" and "key".
/// A locked keyring that would need the user to type a password is reported, not unlocked.
/// </summary>
public sealed class SecretServiceProtectedStore : IProtectedStore, IDisposable
{
    /// <summary>
    /// SecretServiceProbe looks for this same name in the bus's lists, so the probe and the calls
    /// here agree on one service.
    /// </summary>
    public const string ServiceName = "org.freedesktop.secrets";
    /// <summary>
    /// Part of the attributes every item is searched by: with another value, items stored before
    /// would no longer be found.
    /// </summary>
    public const string ApplicationAttribute = "pomelin";

    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// The path the service answers with where there is no object: no default collection, no item
    /// made yet, or no prompt needed.
    /// </summary>
    private const string NoObject = "/";

    // The bus's own default for a method call: a keyring that does not answer by then is not going to.
    private static readonly TimeSpan s_CallTimeout = TimeSpan.FromSeconds(25);

    private readonly string m_BusAddress;
    /// <summary>
    /// Held while the connection and session are opened or dropped, not while operations run, so
    /// several operations can share the connection at once.
    /// </summary>
    private readonly SemaphoreSlim m_ConnectGate = new(1, 1);
    private DBusConnection? m_Connection;
    /// <summary>
    /// The path OpenSession returned, meaningful only together with the current m_Connection.
    /// </summary>
    private string m_Session = NoObject;

    /// <param name="busAddress">The session bus's address (DBUS_SESSION_BUS_ADDRESS).</param>
    public SecretServiceProtectedStore(string busAddress)
    {
        ArgumentException.ThrowIfNullOrEmpty(busAddress);
        m_BusAddress = busAddress;
    }

    public async Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return await Call(key, async connection =>
        {
            // A key without an item gives null rather than an error; of several matches the first
            // one is used.
            var item = (await UnlockedItemsAsync(connection, key)).FirstOrDefault();
            return item is null ? null : await GetSecretAsync(connection, item);
        }, cancellationToken);
    }

    public async Task SetAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(secret);
        await Call(key, async connection =>
        {
            // CreateItem is called on the collection's own path, so the "default" alias has to be
            // resolved to that path first.
            var collection = await CallAsync(connection, ServicePath, ServiceInterface, "ReadAlias", "s",
                (ref MessageWriter w) => w.WriteString("default"),
                (ref Reader r) => r.ReadObjectPathAsString());
            if (collection == NoObject)
            {
                throw new ProtectedStoreException("The keyring has no default collection to keep secrets in.");
            }
            var (item, prompt) = await CreateItemAsync(connection, collection, key, secret);
            // The reply holds an item path and a prompt path. An item path with prompt "/" means
            // it was stored; item "/" with a prompt path means nothing is stored until the user
            // answers, so this is reported as locked.
            if (item == NoObject && prompt != NoObject)
            {
                throw Locked();
            }
            return true;
        }, cancellationToken);
    }

    public async Task DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        await Call(key, async connection =>
        {
            // Deletes each match, so a key without items succeeds and changes nothing. Items
            // deleted before a later one needs a prompt stay deleted.
            foreach (var item in await UnlockedItemsAsync(connection, key))
            {
                var prompt = await CallAsync(connection, item, ItemInterface, "Delete", "",
                    (ref MessageWriter _) => { },
                    (ref Reader r) => r.ReadObjectPathAsString());
                if (prompt != NoObject)
                {
                    throw Locked();
                }
            }
            return true;
        }, cancellationToken);
    }

    public void Dispose()
    {
        m_Connection?.Dispose();
        m_ConnectGate.Dispose();
    }

    /// <summary>
    /// Connecting and the operation each get the full time-out, and the operation's covers all of
    /// its bus calls together. Cancellation ends the waiting and reaches the caller as it is,
    /// without dropping the connection.
    /// </summary>
    private async Task<T> Call<T>(string key, Func<DBusConnection, Task<T>> operation, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            // Stays false when connecting itself fails, so such a failure is reported at once and
            // not retried.
            var reused = false;
            try
            {
                var (connection, fresh) = await ConnectAsync(cancellationToken).WaitAsync(s_CallTimeout, cancellationToken);
                reused = !fresh;
                return await operation(connection).WaitAsync(s_CallTimeout, cancellationToken);
            }
            catch (Exception e) when (e is DBusExceptionBase or TimeoutException or IOException or
                                           System.Net.Sockets.SocketException)
            {
                // Our session belongs to the keyring process that opened it: after the keyring restarts, or the bus
                // hangs, only a new connection helps.
                await DropConnectionAsync();
                // Example: the keyring restarts, attempt 1 fails on the reused connection, and
                // attempt 2 opens a fresh one; a second failure is thrown. Time-outs and socket
                // errors are not retried. An operation can therefore run twice and must bear
                // repeating: storing replaces the item, and deleting searches anew.
                if (attempt == 1 && reused && e is DBusExceptionBase)
                {
                    continue;
                }
                // Only the key and the bus's own error text: neither holds the secret.
                throw new ProtectedStoreException($"The Secret Service failed for \"{key}\": {e.Message}", e);
            }
        }
    }

    private async Task DropConnectionAsync()
    {
        // Does not wait: when another caller holds the gate, the fields are left to that caller.
        if (!await m_ConnectGate.WaitAsync(TimeSpan.Zero))
        {
            return;
        }
        try
        {
            m_Connection?.Dispose();
            m_Connection = null;
            m_Session = NoObject;
        }
        finally
        {
            m_ConnectGate.Release();
        }
    }

    /// <summary>The open connection, or a new one (then <c>Fresh</c> is true).</summary>
    private async Task<(DBusConnection Connection, bool Fresh)> ConnectAsync(CancellationToken cancellationToken)
    {
        // Held through the whole opening, so of two first callers the second waits and then finds
        // the connection made by the first.
        await m_ConnectGate.WaitAsync(cancellationToken);
        try
        {
            if (m_Connection is not null)
            {
                return (m_Connection, false);
            }
            var connection = new DBusConnection(m_BusAddress);
            try
            {
                await connection.ConnectAsync();
                // "plain" sends the secret unencrypted over the session bus, a socket only this user can open.
                m_Session = await CallAsync(connection, ServicePath, ServiceInterface, "OpenSession", "sv",
                    (ref MessageWriter w) =>
                    {
                        w.WriteString("plain");
                        w.WriteVariantString("");
                    },
                    (ref Reader r) =>
                    {
                        // The reply is a variant followed by the session path; the variant must be
                        // read to reach the path, though "plain" has no use for it.
                        r.ReadVariantValue();
                        return r.ReadObjectPathAsString();
                    });
            }
            catch
            {
                connection.Dispose();
                throw;
            }
            // Set only once the session is open, so a failed opening leaves no half-ready
            // connection for the next caller.
            m_Connection = connection;
            return (connection, true);
        }
        finally
        {
            m_ConnectGate.Release();
        }
    }

    /// <summary>
    /// Finds the key's items and unlocks those that need no prompt; an empty array means there are
    /// none.
    /// </summary>
    private async Task<string[]> UnlockedItemsAsync(DBusConnection connection, string key)
    {
        // The reply lists unlocked items first, then locked ones; the tuple's parts are read in
        // that order.
        var (unlocked, locked) = await CallAsync<(string[], string[])>(
            connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) => WriteAttributes(ref w, key),
            (ref Reader r) => (Paths(r.ReadArrayOfObjectPath()), Paths(r.ReadArrayOfObjectPath())));
        if (locked.Length == 0)
        {
            return unlocked;
        }

        // Items of a collection that opens without a password prompt are unlocked on the spot.
        var (opened, prompt) = await CallAsync<(string[], string)>(
            connection, ServicePath, ServiceInterface, "Unlock", "ao",
            (ref MessageWriter w) => w.WriteArray(locked.Select(p => new ObjectPath(p)).ToArray()),
            (ref Reader r) => (Paths(r.ReadArrayOfObjectPath()), r.ReadObjectPathAsString()));
        // With unlocked [A], locked [B] and a prompt needed, the result is [A]; with no unlocked
        // item the same prompt is an error.
        if (prompt != NoObject && unlocked.Length == 0)
        {
            throw Locked();
        }
        return unlocked.Concat(opened).ToArray();
    }

    private Task<string> GetSecretAsync(DBusConnection connection, string item)
    {
        var session = m_Session;
        return CallAsync(connection, item, ItemInterface, "GetSecret", "o",
            (ref MessageWriter w) => w.WriteObjectPath(session),
            (ref Reader r) =>
            {
                // The reply is one struct: session path, parameters, value, content type. Fields
                // can only be read in order, so the first two are read past to reach the value.
                r.AlignStruct();
                r.ReadObjectPath();
                r.ReadArrayOfByte();
                var value = r.ReadArrayOfByte();
                r.ReadString();
                var secret = Encoding.UTF8.GetString(value);
                Array.Clear(value);
                return secret;
            });
    }

    private Task<(string Item, string Prompt)> CreateItemAsync(
        DBusConnection connection, string collection, string key, string secret)
    {
        var session = m_Session;
        // The body must follow the signature exactly: a dictionary of properties, the secret as a
        // struct, then the replace flag.
        return CallAsync(connection, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b",
            (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Label");
                w.WriteVariantString(ApplicationAttribute + " " + key);
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Attributes");
                // Built by the same method as the search attributes, so an item stored here is the
                // one a later search finds.
                w.WriteVariant(new Dict<string, string>(Attributes(key)).AsVariantValue());
                w.WriteDictionaryEnd(properties);

                w.WriteStructureStart();
                w.WriteObjectPath(session);
                w.WriteArray(Array.Empty<byte>());
                var bytes = Encoding.UTF8.GetBytes(secret);
                w.WriteArray(bytes);
                // Only after WriteArray has copied the bytes into the message; clearing earlier
                // would store zeros.
                Array.Clear(bytes);
                w.WriteString("text/plain; charset=utf8");

                // Replace an item with the same attributes rather than add a second one.
                w.WriteBool(true);
            },
            (ref Reader r) => (r.ReadObjectPathAsString(), r.ReadObjectPathAsString()));
    }

    /// <summary>
    /// The item's identity for both searching and replacing: key "token" gives application=pomelin
    /// and key=token.
    /// </summary>
    private static Dictionary<string, string> Attributes(string key) => new()
    {
        ["application"] = ApplicationAttribute,
        ["key"] = key,
    };

    private static void WriteAttributes(ref MessageWriter writer, string key)
    {
        var start = writer.WriteDictionaryStart();
        foreach (var (name, value) in Attributes(key))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(name);
            writer.WriteString(value);
        }
        writer.WriteDictionaryEnd(start);
    }

    private static string[] Paths(ObjectPath[] paths) => paths.Select(p => p.ToString()).ToArray();

    private static ProtectedStoreException Locked() =>
        new("The keyring is locked; unlock it (for example by signing in to the desktop) and try again.");

    /// <summary>
    /// Func and Action cannot take ref parameters, and the writer and reader are ref structs, hence
    /// these two delegates.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    private delegate T BodyReader<T>(ref Reader reader);

    /// <summary>
    /// Sends one method call and decodes its reply. The signature must match what writeBody writes,
    /// and readReply must read fields in reply order. It is not async because the writer, a ref
    /// struct, must not live across an await.
    /// </summary>
    private static Task<T> CallAsync<T>(
        DBusConnection connection, string path, string @interface, string member, string signature,
        BodyWriter writeBody, BodyReader<T> readReply)
    {
        MessageBuffer message;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(ServiceName, path, @interface, member, signature, MessageFlags.None);
            writeBody(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return connection.CallMethodAsync(message, (Message reply, object? _) =>
        {
            // The reader is valid only inside this callback, so readReply has to return finished
            // values such as strings.
            var reader = reply.GetBodyReader();
            return readReply(ref reader);
        }, null);
    }
}
