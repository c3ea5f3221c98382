namespace Pomelin.WebApp.Seam;

/// <summary>Stands in for the user setting until it exists; the flag lasts for the run, as the setting's does.</summary>
public sealed class InMemoryApplicationUpdateFlag : IApplicationUpdateFlag
{
    public bool NeedToUpdateApplication { get; set; }
}
