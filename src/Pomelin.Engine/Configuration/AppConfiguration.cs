/*
 * Merges the settings sources into one table of text values and turns it into a typed AppSettings.
 * Load fills the table in order of rising precedence, and each Setting remembers its source for
 * error messages. Bind then reads every known key through small typed readers, which treat empty
 * text as not set and throw a ConfigurationException for text they cannot accept. As checking
 * starts only after merging, a bad value that a later source replaces causes no error.
 */
using System.Collections;
using System.Globalization;
using System.Net.Mail;
using System.Text.RegularExpressions;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Configuration;

/// <summary>
/// Reads <see cref="AppSettings"/> from three sources, each overriding the one before: "appsettings.json" beside the
/// program, the user's "settings.json" in the config folder, and POMELIN_* environment variables ("__" separates
/// the parts of a key: POMELIN_ModelHosting__Name__ClientId). Secrets are taken only from the last two.
/// </summary>
public static partial class AppConfiguration
{
    public const string ProgramFileName = "appsettings.json";
    public const string UserFileName = "settings.json";
    public const string EnvironmentPrefix = "POMELIN_";

    private const string WebSitePrefix = "WebSite:Pages:";
    private const string ModelHostingPrefix = "ModelHosting:";
    // A day: far beyond any exchange, and within what the HTTP client takes as a time-out.
    private const long MaxTimeoutSeconds = 86400;

    /// <summary>Reads the settings of this process: beside its program, in its config folder, from its environment.</summary>
    public static AppSettings Load() =>
        Load(AppContext.BaseDirectory, AppFolders.Layout.ConfigPath, ProcessEnvironment());

    /// <summary>Reads the settings from the given program folder, config folder and environment variables.</summary>
    public static AppSettings Load(
        string programFolder, string configFolder, IEnumerable<KeyValuePair<string, string>> environment)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        ArgumentNullException.ThrowIfNull(configFolder);
        ArgumentNullException.ThrowIfNull(environment);

        var programFile = Path.Combine(programFolder, ProgramFileName);
        var userFile = Path.Combine(configFolder, UserFileName);
        // Keys ignore case, so a later source replaces an earlier value even if it writes
        // "galleryfolder" for "GalleryFolder".
        var table = new Dictionary<string, Setting>(StringComparer.OrdinalIgnoreCase);

        foreach (var (key, value) in SettingsFile.Read(programFile))
        {
            // Only this first source is filtered. The warning names the key but leaves out the
            // value, which keeps the secret out of the log.
            if (IsSecretKey(key))
            {
                // The program's file ships with the program: a secret in it would be a built-in secret.
                Log.Warning($"{programFile}: the secret setting \"{key}\" is ignored; set it in {userFile} " +
                            $"or as an {EnvironmentPrefix} environment variable.");
                continue;
            }
            table[key] = new Setting(value, programFile);
        }
        foreach (var (key, value) in SettingsFile.Read(userFile))
        {
            table[key] = new Setting(value, userFile);
        }
        foreach (var (name, value) in environment)
        {
            // The prefix must match in upper case, while the rest of the name ignores case through
            // the table. A variable named just "POMELIN_" is skipped, as it would give an empty
            // key.
            if (name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && name.Length > EnvironmentPrefix.Length)
            {
                // POMELIN_Http__MaxJsonResponseBytes becomes "Http:MaxJsonResponseBytes"; a single
                // underscore stays as it is. An empty value still replaces one from a file and
                // then reads as not set, so the default applies.
                var key = name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal);
                table[key] = new Setting(value, "the environment variable " + name);
            }
        }

        return Bind(table);
    }

    /// <summary>Whether a key names a secret (a client secret, an API key), which no built-in file may set.</summary>
    public static bool IsSecretKey(string key)
    {
        // Looks only at the part after the last colon: "SpeechToText:ApiKey" gives "ApiKey" and
        // counts as secret. Without a colon LastIndexOf returns -1, so the slice starts at 0 and
        // takes the whole key. A new secret setting must end in "Secret" or "ApiKey" to be
        // covered.
        var last = key[(key.LastIndexOf(':') + 1)..];
        return last.EndsWith("Secret", StringComparison.OrdinalIgnoreCase) ||
               last.EndsWith("ApiKey", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Builds the settings from the merged table. The first unacceptable value throws, so the
    /// caller gets either complete settings or none. Keys that nothing here asks for are ignored
    /// without a message.
    /// </summary>
    private static AppSettings Bind(Dictionary<string, Setting> table)
    {
        var pages = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var hostingNames = new List<string>();
        // Page names and hosting names are free text chosen by the user, so they have to be
        // collected from the keys before the fixed settings are read.
        foreach (var (key, setting) in table)
        {
            if (key.StartsWith(WebSitePrefix, StringComparison.OrdinalIgnoreCase) && key.Length > WebSitePrefix.Length)
            {
                // The whole rest of the key is the page name, further colons included:
                // "WebSite:Pages:Help:Faq" gives "Help:Faq".
                pages[key[WebSitePrefix.Length..]] = setting.Value;
            }
            if (key.StartsWith(ModelHostingPrefix, StringComparison.OrdinalIgnoreCase))
            {
                // "ModelHosting:Name:ClientId" gives "Name". Several keys of one hosting add it
                // once, in the spelling met first, and an empty name is skipped.
                var name = key[ModelHostingPrefix.Length..].Split(':')[0];
                if (name.Length > 0 && !hostingNames.Contains(name, StringComparer.OrdinalIgnoreCase))
                {
                    hostingNames.Add(name);
                }
            }
        }

        var hosting = new Dictionary<string, ModelHostingSettings>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in hostingNames)
        {
            var prefix = ModelHostingPrefix + name + ":";
            // One key is enough to create an entry; its other values are then empty or null, so
            // users of an entry must expect missing parts.
            hosting[name] = new ModelHostingSettings
            {
                AuthorizationAddress = WebAddress(table, prefix + "AuthorizationAddress"),
                ApiAddress = WebAddress(table, prefix + "ApiAddress"),
                ClientId = Text(table, prefix + "ClientId"),
                ClientSecret = Text(table, prefix + "ClientSecret"),
                CallbackAddress = AnyAddress(table, prefix + "CallbackAddress"),
                UrlScheme = Scheme(table, prefix + "UrlScheme"),
                Scopes = Text(table, prefix + "Scopes"),
                RequestTimeoutSeconds = PositiveNumber(table, prefix + "RequestTimeoutSeconds", MaxTimeoutSeconds),
                DownloadTimeoutSeconds = PositiveNumber(table, prefix + "DownloadTimeoutSeconds", MaxTimeoutSeconds),
                MaxModelBytes = PositiveNumber(table, prefix + "MaxModelBytes"),
            };
        }

        // The casts to int below cannot overflow, because each reader is given an upper limit of
        // int.MaxValue or less; keep that when changing a limit. The "??" defaults apply only to
        // settings that are not set, since a bad value throws before that.
        return new AppSettings
        {
            WebServiceBaseAddress = WebAddress(table, "WebServiceBaseAddress"),
            StorePageAddress = WebAddress(table, "StorePageAddress"),
            WebSite = new WebSiteSettings { BaseAddress = WebAddress(table, "WebSite:BaseAddress"), Pages = pages },
            SupportMailAddress = MailAddressText(table, "SupportMailAddress"),
            ShareLinks = new ShareLinkSettings
            {
                CloudDriveHost = HostName(table, "ShareLinks:CloudDriveHost"),
                FileSharingHost = HostName(table, "ShareLinks:FileSharingHost"),
            },
            ModelImport = new ModelImportSettings
            {
                MaxTextureBytes = PositiveNumber(table, "ModelImport:MaxTextureBytes"),
                MaxImagePixels = PositiveNumber(table, "ModelImport:MaxImagePixels"),
            },
            Http = new HttpSettings
            {
                MaxConnectionsPerServer = (int)(PositiveNumber(table, "Http:MaxConnectionsPerServer", int.MaxValue)
                    ?? HttpClientOptions.DefaultMaxConnectionsPerServer),
                MaxJsonResponseBytes = PositiveNumber(table, "Http:MaxJsonResponseBytes", Array.MaxLength)
                    ?? HttpSettings.DefaultMaxJsonResponseBytes,
            },
            FilePicker = Backend(table, "FilePicker"),
            GalleryFolder = FolderPath(table, "GalleryFolder"),
            SpeechToText = new SpeechToTextSettings
            {
                Endpoint = WebAddress(table, "SpeechToText:Endpoint"),
                ApiKey = Text(table, "SpeechToText:ApiKey"),
            },
            ModelHosting = hosting,
            Links = new LinkSettings
            {
                RegisterScheme = Flag(table, "Links:RegisterScheme") ?? true,
                LoopbackPort = (int)(WholeNumber(table, "Links:LoopbackPort", 0, 65535) ?? 0),
                SignInTimeoutSeconds = (int)(PositiveNumber(table, "Links:SignInTimeoutSeconds", 24 * 3600)
                    ?? LinkSettings.DefaultSignInTimeoutSeconds),
            },
            Simulation = new SimulationSettings
            {
                RoomFile = FilePath(table, "Simulation:RoomFile"),
                RandomSeed = (int?)WholeNumber(table, "Simulation:RandomSeed", 0, int.MaxValue),
                AllowLoopbackHttpBundles = Flag(table, "Simulation:AllowLoopbackHttpBundles") ?? false,
            },
        };
    }

    /// <summary>
    /// Null means not set, which lets each caller pick its own default: true for RegisterScheme,
    /// false for AllowLoopbackHttpBundles. Upper and lower case both work, but "1" or "yes" throws.
    /// </summary>
    private static bool? Flag(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        if (text.Length == 0)
        {
            return null;
        }
        return bool.TryParse(text, out var flag) ? flag : throw Invalid(table, key, "is neither true nor false");
    }

    /// <summary>
    /// Both limits are included, so port 0 and port 65535 pass while 65536 throws.
    /// </summary>
    private static long? WholeNumber(Dictionary<string, Setting> table, string key, long min, long max)
    {
        var text = Text(table, key);
        if (text.Length == 0)
        {
            return null;
        }
        // NumberStyles.None takes digits only: "-1", "+5", " 5" and "1,000" all fail, whatever the
        // language of the system. A number too large for a long fails to parse and ends in the
        // same error.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < min || number > max)
        {
            throw Invalid(table, key, $"is not a whole number from {min} to {max}");
        }
        return number;
    }

    /// <summary>
    /// Gives empty text for a key that is not set, so a missing setting and an empty one look the
    /// same to all the readers below.
    /// </summary>
    private static string Text(Dictionary<string, Setting> table, string key) =>
        table.TryGetValue(key, out var setting) ? setting.Value : "";

    // None when the key is not set, so the caller's default applies.
    private static long? PositiveNumber(Dictionary<string, Setting> table, string key, long max = long.MaxValue)
    {
        var text = Text(table, key);
        if (text.Length == 0)
        {
            return null;
        }
        // Zero is refused, so it cannot be used to mean "no limit"; leaving the setting out is the
        // way to get null.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || number > max)
        {
            // Without a limit from the caller the message leaves out the upper bound, which would
            // only be the largest long.
            throw Invalid(table, key, max == long.MaxValue ? "is not a whole number above 0" : $"is not a whole number from 1 to {max}");
        }
        return number;
    }

    private static FilePickerBackend Backend(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        if (text.Length == 0)
        {
            return FilePickerBackend.Auto;
        }
        // By name only: Enum.TryParse would also take numbers.
        var backend = Enum.GetValues<FilePickerBackend>()
            .Where(b => string.Equals(b.ToString(), text, StringComparison.OrdinalIgnoreCase)).ToArray();
        // "auto" and "AUTO" both match Auto. Text that matches no name throws, and the message
        // lists the names that would do.
        return backend.Length == 1
            ? backend[0]
            : throw Invalid(table, key, "is not one of " + string.Join(", ", Enum.GetNames<FilePickerBackend>()));
    }

    private static string FolderPath(Dictionary<string, Setting> table, string key) => AbsolutePath(table, key, "folder");

    private static string FilePath(Dictionary<string, Setting> table, string key) => AbsolutePath(table, key, "file");

    /// <summary>
    /// Checks only the form of the path, not whether anything exists there. Relative paths such as
    /// "rooms/a.json" are refused, as their meaning would depend on the current folder. The kind
    /// serves only the message.
    /// </summary>
    private static string AbsolutePath(Dictionary<string, Setting> table, string key, string kind)
    {
        var text = Text(table, key);
        if (text.Length > 0 && (!Path.IsPathFullyQualified(text) || text.Contains('\0')))
        {
            throw Invalid(table, key, $"is not an absolute {kind} path");
        }
        return text;
    }

    private static string WebAddress(Dictionary<string, Setting> table, string key)
    {
        var text = AnyAddress(table, key);
        // AnyAddress has already parsed this text as an absolute address, so the constructor does
        // not throw here. Uri gives the scheme in lower case, so an address that starts with
        // "HTTPS" passes too.
        if (text.Length > 0 && new Uri(text).Scheme is not ("http" or "https"))
        {
            throw Invalid(table, key, "is not an http or https address");
        }
        return text;
    }

    /// <summary>
    /// Allows any scheme except file, which a callback address with the app's own scheme needs. The
    /// text is returned as written, not in the form Uri would give it.
    /// </summary>
    private static string AnyAddress(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        // On Unix "/x" parses as an absolute file address; no setting here names a file.
        if (text.Length > 0 &&
            (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.IsFile || text.StartsWith('/')))
        {
            throw Invalid(table, key, "is not an absolute address");
        }
        return text;
    }

    /// <summary>
    /// Expects the bare scheme without a colon: "myapp" and "my-app" pass, while "myapp:", "my_app"
    /// and "1app" are refused.
    /// </summary>
    private static string Scheme(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        if (text.Length > 0 && !SchemePattern().IsMatch(text))
        {
            throw Invalid(table, key, "is not a URL scheme (a letter, then letters, digits, \"+\", \"-\" or \".\")");
        }
        return text;
    }

    private static string HostName(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        // Names and IP addresses pass; text with a scheme or a path is Unknown and is refused.
        if (text.Length > 0 && Uri.CheckHostName(text) == UriHostNameType.Unknown)
        {
            throw Invalid(table, key, "is not a host name");
        }
        return text;
    }

    private static string MailAddressText(Dictionary<string, Setting> table, string key)
    {
        var text = Text(table, key);
        // The parsed address is dropped, since only the check is wanted; the setting keeps its
        // text as written.
        if (text.Length > 0 && !MailAddress.TryCreate(text, out _))
        {
            throw Invalid(table, key, "is not a mail address");
        }
        return text;
    }

    /// <summary>
    /// May be called only for a key that is in the table, as the lookup throws otherwise; the
    /// readers keep to this by failing only on text that is not empty. The message quotes the
    /// value, so a secret must be read with Text, which does not fail, as ClientSecret and ApiKey
    /// are.
    /// </summary>
    private static ConfigurationException Invalid(Dictionary<string, Setting> table, string key, string problem)
    {
        var setting = table[key];
        return new ConfigurationException($"The setting \"{key}\" = \"{setting.Value}\" from {setting.Source} {problem}.");
    }

    /// <summary>
    /// Turns the untyped dictionary of the platform into the pairs that Load takes, so that Load
    /// can also be given other variables than those of the process.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> ProcessEnvironment()
    {
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name && entry.Value is string value)
            {
                yield return new KeyValuePair<string, string>(name, value);
            }
        }
    }

    // RFC 3986, section 3.1.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*$")]
    private static partial Regex SchemePattern();

    /// <summary>
    /// A value with the place it came from, a file path or "the environment variable" and its name.
    /// Source is only for messages; precedence comes from the order in which Load writes the table.
    /// </summary>
    private readonly record struct Setting(string Value, string Source);
}
