using System.Text.Json;
using Pomelin.Engine.Import.Gltf;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Finds the VRM extension objects in a glTF document's JSON.</summary>
internal static class VrmExtensions
{
    public const string Vrm0 = "VRM";
    public const string Vrm1 = "VRMC_vrm";
    public const string SpringBone = "VRMC_springBone";
    public const string ExtendedCollider = "VRMC_springBone_extended_collider";
    public const string MToon = "VRMC_materials_mtoon";

    public static JsonElement? Find(JsonElement root, string name) =>
        JsonRead.Object(root, "extensions") is { } extensions ? JsonRead.Object(extensions, name) : null;

    /// <summary>Refuses a file that lists one of our VRM extensions as required but does not carry it.</summary>
    public static void CheckRequiredPresent(JsonElement root)
    {
        foreach (var name in JsonRead.Array(root, "extensionsRequired"))
        {
            var extension = name.ValueKind == JsonValueKind.String ? name.GetString() : null;
            if (extension is Vrm0 or Vrm1 or SpringBone && Find(root, extension) is null)
            {
                throw new ModelImportException(ImportFailureReason.InvalidVrm,
                    $"The model requires the extension \"{extension}\" but does not carry it.");
            }
        }
    }
}
