namespace Pomelin.WebApp.Seam;

/// <summary>The user setting that records that the service demanded an application update.</summary>
public interface IApplicationUpdateFlag
{
    bool NeedToUpdateApplication { get; set; }
}
