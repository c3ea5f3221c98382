/*
 * Collects four facts about the machine in a record and keeps one instance in a static slot, from
 * which Mail.Send reads. ReadFromSystem only builds a record; the caller has to assign it to
 * Current, which throws while nothing is set. Files that are missing or cannot be read count as
 * empty, so the model and the operating system then get substitute values.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Pomelin.Engine;
using Pomelin.Engine.Localization;

namespace Pomelin.Shell;

/// <summary>What the support mail tells of this machine: model, operating system, app version and system language.</summary>
public sealed record DeviceFacts(string Model, string OperatingSystem, string ApplicationVersion, string LanguageName)
{
    private const string ModelFile = "/sys/class/dmi/id/product_name";
    private const string OsReleaseFile = "/etc/os-release";

    private static DeviceFacts? s_Current;

    static DeviceFacts()
    {
        // Once this reset runs, Current throws until it is assigned again.
        StaticState.Register(() => s_Current = null);
    }

    /// <summary>This machine's facts, as the app's start found them.</summary>
    public static DeviceFacts Current
    {
        get => s_Current ?? throw new InvalidOperationException("The device's facts are set when the app starts.");
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DeviceFacts ReadFromSystem() =>
        new(ReadModel(), ReadOperatingSystem(), ReadApplicationVersion(), SystemLanguage.Detect());

    private static string ReadModel()
    {
        var model = ReadFirstLine(ModelFile);
        return string.IsNullOrWhiteSpace(model) ? "Desktop" : model.Trim();
    }

    private static string ReadOperatingSystem()
    {
        foreach (var line in ReadLines(OsReleaseFile))
        {
            if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
            {
                // The line PRETTY_NAME="Example 12" gives Example 12. An empty value does not end
                // the search, and without a usable line the runtime's own description is returned.
                var name = line["PRETTY_NAME=".Length..].Trim().Trim('"');
                if (name.Length > 0)
                {
                    return name;
                }
            }
        }
        return RuntimeInformation.OSDescription;
    }

    private static string ReadApplicationVersion()
    {
        // Tried in order: the informational version, the assembly version, then a fixed text, so
        // the result is never null.
        var version = typeof(DeviceFacts).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(DeviceFacts).Assembly.GetName().Version?.ToString()
            ?? "0.0.0";
        // The build appends "+" and the source revision; the version alone is what people read.
        var plus = version.IndexOf('+');
        // "1.2.0+abc" has its plus at index 5 and becomes "1.2.0".
        return plus < 0 ? version : version[..plus];
    }

    private static string? ReadFirstLine(string path) => ReadLines(path).FirstOrDefault();

    private static string[] ReadLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors end up here, such as a file that vanishes after the
            // existence check; other exceptions reach the caller.
            return Array.Empty<string>();
        }
    }
}
