using Pomelin.Engine;
using Pomelin.Engine.Storage;

namespace Pomelin.WebApp.Client;

/// <summary>
/// The login cookie: the name=value pairs the service set at sign-in, kept in the protected store and held in
/// memory so that choosing a client needs no wait. <see cref="LoadAsync"/> runs once at start-up; writes go to the
/// store one after another, in the order they were made. Memory never says signed in, or signed out, where the
/// store would start the next run otherwise.
/// </summary>
public static class LoginCookie
{
    private static IProtectedStore? s_Store;
    private static string? s_Value;
    // What the store last confirmed it holds.
    private static string? s_Stored;
    private static Task s_Writes = Task.CompletedTask;

    static LoginCookie()
    {
        StaticState.Register(() =>
        {
            s_Store = null;
            s_Value = null;
            s_Stored = null;
            s_Writes = Task.CompletedTask;
        });
    }

    public static bool IsLoaded => s_Store is not null;

    /// <summary>The stored cookie, or null when no user is signed in.</summary>
    public static string? Value
    {
        get
        {
            RequireLoaded();
            return s_Value;
        }
    }

    /// <summary>Reads the stored cookie from <paramref name="store"/>, which keeps it from then on.</summary>
    public static async Task LoadAsync(IProtectedStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var value = await store.GetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE);
        s_Store = store;
        s_Value = value;
        s_Stored = value;
    }

    /// <summary>
    /// Holds <paramref name="value"/> at once; the returned task ends when the store has it. When the store cannot
    /// take it, memory goes back to what the store holds and the store's failure passes on, so a sign-in whose cookie
    /// was not kept leaves the app signed out.
    /// </summary>
    public static Task SetAsync(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireLoaded();
        return Change(value, store => store.SetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE, value));
    }

    /// <summary>
    /// Forgets the cookie at once; the returned task ends when the store has deleted it. When the store cannot, the
    /// cookie is held again and the store's failure passes on: memory never says signed out while the store would
    /// sign the next start in.
    /// </summary>
    public static Task ClearAsync()
    {
        RequireLoaded();
        return Change(null, store => store.DeleteAsync(BaseClient.PREF_KEY_LOGIN_COOKIE));
    }

    /// <summary>
    /// The cookie pairs of a response's "Set-Cookie" headers, attributes dropped, joined as a "Cookie" header
    /// value; "" when none is usable. Pairs that could break the header we send them back in are skipped.
    /// </summary>
    public static string PairsOf(IEnumerable<string> setCookieValues)
    {
        ArgumentNullException.ThrowIfNull(setCookieValues);
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var header in setCookieValues)
        {
            var pair = header.Split(';', 2)[0];
            var equals = pair.IndexOf('=');
            if (equals <= 0)
            {
                continue;
            }
            var name = pair[..equals].Trim();
            var value = pair[(equals + 1)..].Trim();
            if (!IsCookieName(name) || !IsCookieValue(value))
            {
                continue;
            }
            // A later pair of the same name replaces the earlier one, as in a browser.
            pairs.RemoveAll(p => p.Key == name);
            pairs.Add(new KeyValuePair<string, string>(name, value));
        }
        return string.Join("; ", pairs.Select(p => p.Key + "=" + p.Value));
    }

    private static async Task Change(string? value, Func<IProtectedStore, Task> write)
    {
        s_Value = value;
        var store = s_Store!;
        var previous = s_Writes;
        var change = WriteAfter(previous, store, value, write);
        s_Writes = change;
        try
        {
            await change;
        }
        catch (Exception)
        {
            // A newer change decides what memory holds once it ends.
            if (ReferenceEquals(s_Writes, change))
            {
                s_Value = s_Stored;
            }
            throw;
        }
    }

    private static async Task WriteAfter(Task previous, IProtectedStore store, string? value,
        Func<IProtectedStore, Task> write)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier write's failure went to whoever made it; this write still goes ahead.
        }
        await write(store);
        s_Stored = value;
    }

    private static void RequireLoaded()
    {
        if (s_Store is null)
        {
            throw new InvalidOperationException(
                "The login cookie has not been read yet: LoginCookie.LoadAsync runs once at start-up.");
        }
    }

    // RFC 6265, section 4.1.1: a token, and cookie-octets, optionally in double quotes.
    private static bool IsCookieName(string name) =>
        name.Length > 0 && name.All(c => c > ' ' && c < 127 && !"()<>@,;:\\\"/[]?={}".Contains(c));

    private static bool IsCookieValue(string value)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }
        return value.Length > 0 && value.All(c => c > ' ' && c < 127 && c is not ('"' or ',' or ';' or '\\'));
    }
}
