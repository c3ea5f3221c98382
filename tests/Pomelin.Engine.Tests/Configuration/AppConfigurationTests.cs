/*
 * Checks how AppConfiguration.Load combines a program file, a user file and environment variables
 * into AppSettings, and how it refuses bad input. Later sources win key by key, in that order. A
 * test writes the files it needs, calls the Load helper with its variables and reads the typed
 * result. Variable names start with POMELIN_ and separate levels with two underscores, which
 * messages show as colons. Log lines are captured, so that tests can check warnings and the
 * absence of secrets in them.
 */
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tests.Storage;

namespace Pomelin.Engine.Tests.Configuration;

public sealed class AppConfigurationTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly string m_ProgramFolder;
    private readonly string m_ConfigFolder;
    private readonly CapturingLogSink m_Log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with two empty folders and
    /// a log of its own. The files themselves are left out on purpose: a missing file is a normal
    /// state.
    /// </summary>
    public AppConfigurationTests()
    {
        m_ProgramFolder = Path.Combine(m_Temp.Path, "program");
        m_ConfigFolder = Path.Combine(m_Temp.Path, "config");
        Directory.CreateDirectory(m_ProgramFolder);
        Directory.CreateDirectory(m_ConfigFolder);
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        // The capturing sink was installed on the static Log and would otherwise outlive this
        // test.
        StaticState.ResetAll();
        m_Temp.Dispose();
    }

    private string ProgramFile => Path.Combine(m_ProgramFolder, AppConfiguration.ProgramFileName);
    private string UserFile => Path.Combine(m_ConfigFolder, AppConfiguration.UserFileName);

    /// <summary>
    /// The variables are passed in as a list, so those set on the machine running the tests play no
    /// part. Without arguments the list is empty.
    /// </summary>
    private AppSettings Load(params (string Name, string Value)[] environment) =>
        AppConfiguration.Load(m_ProgramFolder, m_ConfigFolder,
            environment.Select(e => new KeyValuePair<string, string>(e.Name, e.Value)));

    [Fact]
    public void Without_any_source_nothing_has_a_value()
    {
        var settings = Load();

        // A missing text setting reads as an empty string and not as null, so callers compare with
        // "".
        Assert.Equal("", settings.WebServiceBaseAddress);
        Assert.Equal("", settings.StorePageAddress);
        Assert.Equal("", settings.WebSite.BaseAddress);
        Assert.Empty(settings.WebSite.Pages);
        Assert.Equal("", settings.SupportMailAddress);
        Assert.Equal(new ShareLinkSettings(), settings.ShareLinks);
        Assert.Equal(new ModelImportSettings(), settings.ModelImport);
        Assert.Empty(settings.ModelHosting);
        // These two limits have working defaults even when no source names them: six connections,
        // and 4 * 1024 * 1024 = 4,194,304 bytes.
        Assert.Equal((6, 4L * 1024 * 1024), (settings.Http.MaxConnectionsPerServer, settings.Http.MaxJsonResponseBytes));
    }

    [Fact]
    public void Each_source_overrides_the_one_before_key_by_key()
    {
        // The lowest layer, which fills most keys so that the later sources have something to
        // override or leave alone. Its first line shows that comments in the file are accepted.
        File.WriteAllText(ProgramFile, """
            {
              // comments are allowed
              "WebServiceBaseAddress": "https://program.example/api",
              "StorePageAddress": "https://store.example/app",
              "WebSite": { "BaseAddress": "https://site.example", "Pages": { "Terms": "/terms", "Credit": "/credit" } },
              "SupportMailAddress": "support@site.example",
              "ShareLinks": { "CloudDriveHost": "drive.example", "FileSharingHost": "share.example" },
              "ModelImport": { "MaxTextureBytes": 268435456 },
              "ModelHosting": {
                "HubA": { "AuthorizationAddress": "https://hub-a.example", "ClientId": "program-id", "Scopes": "default" }
              }
            }
            """);
        // Only two keys are set here, and "terms" is in lower case on purpose: it must replace
        // "Terms" without adding a second page or dropping "Credit".
        File.WriteAllText(UserFile, """
            { "WebServiceBaseAddress": "https://user.example/api", "WebSite": { "Pages": { "terms": "/user-terms" } } }
            """);

        // The upper-case variable creates HubB, which neither file mentions. The OTHER_ variable
        // lacks the prefix, so it has to be ignored although the rest of its name is a known key.
        var settings = Load(
            ("POMELIN_ModelHosting__HubA__ClientId", "env-id"),
            ("POMELIN_MODELHOSTING__HUBB__APIADDRESS", "https://api.hub-b.example/v3"),
            ("OTHER_WebServiceBaseAddress", "https://ignored.example"),
            ("POMELIN_ShareLinks__FileSharingHost", "files.example"),
            ("POMELIN_ModelImport__MaxImagePixels", "16777216"));

        Assert.Equal("https://user.example/api", settings.WebServiceBaseAddress);
        Assert.Equal("https://store.example/app", settings.StorePageAddress);
        Assert.Equal("https://site.example", settings.WebSite.BaseAddress);
        // Pages begins as Terms "/terms" and Credit "/credit"; the user file changes the first to
        // "/user-terms" and the second survives. Looking up "credit" in lower case shows that
        // lookups ignore case too.
        Assert.Equal("/user-terms", settings.WebSite.Pages["Terms"]);
        Assert.Equal("/credit", settings.WebSite.Pages["credit"]);
        Assert.Equal("support@site.example", settings.SupportMailAddress);
        Assert.Equal(new ShareLinkSettings { CloudDriveHost = "drive.example", FileSharingHost = "files.example" }, settings.ShareLinks);
        Assert.Equal(new ModelImportSettings { MaxTextureBytes = 268435456, MaxImagePixels = 16777216 }, settings.ModelImport);
        // The variable replaces "program-id", while Scopes and AuthorizationAddress of the same
        // service still come from the program file.
        Assert.Equal("env-id", settings.ModelHosting["hubA"].ClientId);
        Assert.Equal("default", settings.ModelHosting["HubA"].Scopes);
        Assert.Equal("https://hub-a.example", settings.ModelHosting["HubA"].AuthorizationAddress);
        Assert.Equal("https://api.hub-b.example/v3", settings.ModelHosting["HubB"].ApiAddress);
    }

    [Fact]
    public void Secrets_come_only_from_the_user_file_or_the_environment()
    {
        // Secrets in the program file are dropped with a warning, whereas the ordinary ClientId
        // beside them is allowed there.
        File.WriteAllText(ProgramFile, """
            { "ModelHosting": { "HubA": { "ClientId": "id", "ClientSecret": "shipped-secret" },
                                "HubB": { "ClientSecret": "shipped-too" } },
              "SpeechApiKey": "shipped-key" }
            """);
        File.WriteAllText(UserFile, """{ "ModelHosting": { "HubA": { "ClientSecret": "user-secret" } } }""");

        var settings = Load(("POMELIN_ModelHosting__HubC__ClientSecret", "env-secret"));

        Assert.Equal("user-secret", settings.ModelHosting["HubA"].ClientSecret);
        // HubB had nothing but its secret in the program file. With that ignored no key is left,
        // so the service does not appear at all.
        Assert.False(settings.ModelHosting.ContainsKey("HubB"));
        Assert.Equal("env-secret", settings.ModelHosting["HubC"].ClientSecret);
        // The warning gives the full key path joined with colons, so the user can find the entry
        // to move.
        Assert.True(m_Log.Contains(LogLevel.Warning, "ModelHosting:HubB:ClientSecret"));
        Assert.True(m_Log.Contains(LogLevel.Warning, "SpeechApiKey"));
        // The log may name keys but not values, neither the secrets that were ignored nor the one
        // that was accepted.
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.Contains("shipped") || e.Message.Contains("user-secret"));
    }

    [Fact]
    public void A_printed_hosting_record_masks_its_secret()
    {
        // A record's generated ToString prints its public properties, so a secret has to be masked
        // explicitly or it would reach any log that prints the settings. The client id stays
        // readable.
        var hosting = new ModelHostingSettings { ClientId = "id-1", ClientSecret = "s3cr3t" };

        var text = hosting.ToString();

        Assert.Contains("id-1", text);
        Assert.DoesNotContain("s3cr3t", text);
    }

    /// <summary>
    /// In order: an object that is never closed, an array at the root, two documents in one file, a
    /// repeated key, text that is not JSON, and an empty file. An empty file is an error even
    /// though a missing one is not.
    /// </summary>
    [Theory]
    [InlineData("{ \"WebServiceBaseAddress\": \"https://x.example\", ")]
    [InlineData("[ \"WebServiceBaseAddress\" ]")]
    [InlineData("{ } { }")]
    [InlineData("{ \"SupportMailAddress\": \"a@b.example\", \"SupportMailAddress\": \"c@d.example\" }")]
    [InlineData("WebServiceBaseAddress = https://x.example")]
    [InlineData("")]
    public void A_malformed_user_file_gives_an_error_naming_it(string text)
    {
        File.WriteAllText(UserFile, text);

        var error = Assert.Throws<ConfigurationException>(() => Load());

        Assert.Contains(UserFile, error.Message);
    }

    [Fact]
    public void A_parse_error_does_not_quote_the_file()
    {
        // The text ends inside the secret, so parsing fails right where a message that quoted its
        // surroundings would reveal the value.
        File.WriteAllText(ProgramFile, "{ \"ModelHosting\": { \"HubA\": { \"ClientSecret\": \"leaky-value");

        var error = Assert.Throws<ConfigurationException>(() => Load());

        Assert.Contains(ProgramFile, error.Message);
        Assert.DoesNotContain("leaky", error.Message);
    }

    /// <summary>
    /// Several rows sit just past a limit: port 65536 against a highest of 65535, seed 2147483648
    /// one above the largest int, and a download time-out of 86401 seconds where 86400 is accepted.
    /// 4294967296 would wrap to 0 in 32 bits, so it must be refused and not cut down. Hosts are
    /// given without scheme or path, flags only as true or false, and sizes as plain digits without
    /// a unit.
    /// </summary>
    [Theory]
    [InlineData("WebServiceBaseAddress", "example.com/api")]
    [InlineData("WebServiceBaseAddress", "/api")]
    [InlineData("WebServiceBaseAddress", "file:///etc/passwd")]
    [InlineData("StorePageAddress", "javascript:alert(1)")]
    [InlineData("SupportMailAddress", "not a mail address")]
    [InlineData("ModelHosting__HubA__UrlScheme", "1bad scheme")]
    [InlineData("ModelHosting__HubA__CallbackAddress", "callback")]
    [InlineData("ShareLinks__CloudDriveHost", "https://drive.example")]
    [InlineData("ShareLinks__FileSharingHost", "share.example/path")]
    [InlineData("ModelImport__MaxTextureBytes", "0")]
    [InlineData("ModelImport__MaxTextureBytes", "512MiB")]
    [InlineData("ModelImport__MaxImagePixels", "-1")]
    [InlineData("ModelImport__MaxImagePixels", "1.5")]
    [InlineData("Http__MaxConnectionsPerServer", "0")]
    [InlineData("Http__MaxConnectionsPerServer", "-1")]
    [InlineData("Http__MaxConnectionsPerServer", "4294967296")]
    [InlineData("Http__MaxJsonResponseBytes", "1.5")]
    [InlineData("Http__MaxJsonResponseBytes", "4 MiB")]
    [InlineData("ModelHosting__HubA__RequestTimeoutSeconds", "0")]
    [InlineData("ModelHosting__HubA__RequestTimeoutSeconds", "1.5")]
    [InlineData("ModelHosting__HubA__DownloadTimeoutSeconds", "86401")]
    [InlineData("ModelHosting__HubA__MaxModelBytes", "0")]
    [InlineData("ModelHosting__HubA__MaxModelBytes", "1 GiB")]
    [InlineData("Links__RegisterScheme", "no")]
    [InlineData("Links__LoopbackPort", "65536")]
    [InlineData("Links__LoopbackPort", "-1")]
    [InlineData("Links__SignInTimeoutSeconds", "0")]
    [InlineData("Simulation__RoomFile", "rooms/room.json")]
    [InlineData("Simulation__RandomSeed", "-3")]
    [InlineData("Simulation__RandomSeed", "2147483648")]
    [InlineData("Simulation__AllowLoopbackHttpBundles", "yes")]
    public void A_value_of_the_wrong_form_gives_an_error_naming_the_key_and_source(string key, string value)
    {
        var error = Assert.Throws<ConfigurationException>(() => Load(("POMELIN_" + key, value)));

        // For Links__LoopbackPort the message must contain both "Links:LoopbackPort", the key, and
        // "POMELIN_Links__LoopbackPort", the variable to correct.
        Assert.Contains(key.Replace("__", ":"), error.Message);
        Assert.Contains("POMELIN_" + key, error.Message);
    }

    [Fact]
    public void The_link_settings_have_their_defaults_and_take_their_values()
    {
        // With no source at all the defaults apply. Port 0 is a valid value here, although -1 is
        // refused.
        Assert.Equal(new LinkSettings { RegisterScheme = true, LoopbackPort = 0, SignInTimeoutSeconds = 300 }, Load().Links);

        var settings = Load(("POMELIN_Links__RegisterScheme", "false"), ("POMELIN_Links__LoopbackPort", "53117"),
            ("POMELIN_Links__SignInTimeoutSeconds", "60"));

        Assert.Equal(new LinkSettings { RegisterScheme = false, LoopbackPort = 53117, SignInTimeoutSeconds = 60 }, settings.Links);
    }

    [Fact]
    public void The_simulation_settings_default_to_the_default_room_fresh_draws_and_https_bundles()
    {
        Assert.Equal(new SimulationSettings(), Load().Simulation);
        // An unset seed is null, which keeps it apart from a seed of 0 that somebody chose.
        Assert.Null(Load().Simulation.RandomSeed);

        // The room file is given as a rooted path; the relative "rooms/room.json" is among the
        // refused values above.
        var settings = Load(("POMELIN_Simulation__RoomFile", "/rooms/poster.json"), ("POMELIN_Simulation__RandomSeed", "40"),
            ("POMELIN_Simulation__AllowLoopbackHttpBundles", "true"));

        Assert.Equal(new SimulationSettings { RoomFile = "/rooms/poster.json", RandomSeed = 40, AllowLoopbackHttpBundles = true },
            settings.Simulation);
    }

    [Fact]
    public void A_hosting_services_time_outs_are_whole_seconds_and_unset_when_not_given()
    {
        // 86400 seconds, a full day, is the largest download time-out accepted. The model limit of
        // 5,000,000,000 does not fit in 32 bits, so it shows that the value is kept as a long.
        // HubB sets only its id, to give a service without any limits.
        var settings = Load(
            ("POMELIN_ModelHosting__HubA__RequestTimeoutSeconds", "5"),
            ("POMELIN_ModelHosting__HubA__DownloadTimeoutSeconds", "86400"),
            ("POMELIN_ModelHosting__HubA__MaxModelBytes", "5000000000"),
            ("POMELIN_ModelHosting__HubB__ClientId", "id"));

        Assert.Equal((5L, 86400L), (settings.ModelHosting["HubA"].RequestTimeoutSeconds, settings.ModelHosting["HubA"].DownloadTimeoutSeconds));
        // Unset limits stay null and are not filled in with a number, so the code using them can
        // tell "not given" from a chosen value.
        Assert.Equal((null, null), (settings.ModelHosting["HubB"].RequestTimeoutSeconds, settings.ModelHosting["HubB"].DownloadTimeoutSeconds));
        Assert.Equal((5_000_000_000L, (long?)null), (settings.ModelHosting["HubA"].MaxModelBytes, settings.ModelHosting["HubB"].MaxModelBytes));
    }

    [Fact]
    public void Callback_addresses_may_use_the_app_scheme_or_a_loopback_address()
    {
        // The custom scheme and plain http to a loopback address are both accepted. A value
        // without a scheme, such as "callback", is refused in the wrong-form test.
        var settings = Load(
            ("POMELIN_ModelHosting__HubA__CallbackAddress", "pomelin://oauth/hub-a"),
            ("POMELIN_ModelHosting__HubA__UrlScheme", "pomelin"),
            ("POMELIN_ModelHosting__HubB__CallbackAddress", "http://127.0.0.1:53117/callback"));

        Assert.Equal("pomelin://oauth/hub-a", settings.ModelHosting["HubA"].CallbackAddress);
        Assert.Equal("http://127.0.0.1:53117/callback", settings.ModelHosting["HubB"].CallbackAddress);
    }

    [Fact]
    public void Numbers_and_flags_are_read_as_their_invariant_text()
    {
        // Page values are text, so other JSON kinds are converted: 1.5 keeps its decimal point
        // whatever the culture, true is in lower case, and null becomes an empty string while its
        // key remains.
        File.WriteAllText(UserFile, """{ "WebSite": { "Pages": { "Version": 1.5, "Enabled": true, "Empty": null } } }""");

        var pages = Load().WebSite.Pages;

        Assert.Equal("1.5", pages["Version"]);
        Assert.Equal("true", pages["Enabled"]);
        Assert.Equal("", pages["Empty"]);
    }

    [Fact]
    public void The_http_limits_are_read_as_whole_numbers()
    {
        // One limit is written as a JSON number and the other as a string of digits; both have to
        // give the same kind of whole number.
        File.WriteAllText(UserFile, """{ "Http": { "MaxConnectionsPerServer": 2, "MaxJsonResponseBytes": "65536" } }""");

        var http = Load().Http;

        Assert.Equal((2, 65536L), (http.MaxConnectionsPerServer, http.MaxJsonResponseBytes));
    }
}
