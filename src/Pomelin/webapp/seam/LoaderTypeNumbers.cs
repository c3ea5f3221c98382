namespace Pomelin.WebApp.Seam;

/// <summary>The loader-type numbers stored with an avatar on the service (part of the wire format).</summary>
public static class LoaderTypeNumbers
{
    public const int BuiltIn = 0;
    public const int ModelFile = 1;
    public const int Vrm = 2;
    public const int VRoidHub = 3;
    public const int PaidAvatar = 4;
}
