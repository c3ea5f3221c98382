using Pomelin.Engine.Media;

namespace Pomelin.Engine.Configuration;

/// <summary>
/// The addresses and identities the app is configured with, and its HTTP limits. Every text is "" when no source sets
/// it: no address or identity has a built-in value; the limits do.
/// </summary>
public sealed record AppSettings
{
    /// <summary>Key "WebServiceBaseAddress": the product web service's base address (ending in "/api").</summary>
    public string WebServiceBaseAddress { get; init; } = "";

    /// <summary>Key "StorePageAddress": the app's page in the store, opened when an update is demanded.</summary>
    public string StorePageAddress { get; init; } = "";

    /// <summary>Keys under "WebSite": the site's address and its pages.</summary>
    public WebSiteSettings WebSite { get; init; } = new();

    /// <summary>Key "SupportMailAddress": where support mail goes.</summary>
    public string SupportMailAddress { get; init; } = "";

    /// <summary>Keys under "ShareLinks": the share-link hosts of model downloads.</summary>
    public ShareLinkSettings ShareLinks { get; init; } = new();

    /// <summary>Keys under "ModelImport": the texture budget of model files.</summary>
    public ModelImportSettings ModelImport { get; init; } = new();

    /// <summary>Keys under "Http": connection and answer-size limits.</summary>
    public HttpSettings Http { get; init; } = new();

    /// <summary>Key "FilePicker": "Portal", "Zenity" or "InApp" forces that file chooser; unset tries them in that order.</summary>
    public FilePickerBackend FilePicker { get; init; } = FilePickerBackend.Auto;

    /// <summary>Key "GalleryFolder": the folder photos and videos go to, in place of the user's pictures folder.</summary>
    public string GalleryFolder { get; init; } = "";

    /// <summary>Keys under "SpeechToText": the user's own speech-to-text service; speech recognition is off without both.</summary>
    public SpeechToTextSettings SpeechToText { get; init; } = new();

    /// <summary>Keys under "ModelHosting:{name}": one entry per model-hosting service, by its name (any case).</summary>
    public IReadOnlyDictionary<string, ModelHostingSettings> ModelHosting { get; init; } =
        new Dictionary<string, ModelHostingSettings>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Keys under "Links": the app's link scheme, the loopback redirect and the sign-in time-out.</summary>
    public LinkSettings Links { get; init; } = new();

    /// <summary>Keys under "Simulation": the simulated room, the characters' seed and local bundle servers.</summary>
    public SimulationSettings Simulation { get; init; } = new();
}
