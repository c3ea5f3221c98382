using Newtonsoft.Json;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Json;
using Pomelin.Engine.Resources;

namespace Pomelin.Avatar.Humanoid;

/// <summary>
/// The mapper assets: each convention's alias table is a JSON file under the content folder, read through the
/// resource store. The asset's name (the last part of its path) becomes the mapper's name.
/// </summary>
public static class HumanoidMapperAssets
{
    public const string MixamoMapperPath = "ImportEx/HumanoidMapper/MixamoMapper";
    public const string RigifyMapperPath = "ImportEx/HumanoidMapper/RigifyMapper";
    public const string EnsembleMapperPath = "ImportEx/HumanoidMapper/EnsembleMapper";
    public const string EnsembleMapperName = "EnsembleMapper";

    /// <summary>The mappers the ensemble tries, in order.</summary>
    public static readonly IReadOnlyList<string> TriedMapperPaths = new[] { MixamoMapperPath, RigifyMapperPath };

    /// <summary>
    /// Makes the ensemble loadable as the resource <see cref="EnsembleMapperPath"/>, as itself and as the mapper an
    /// import is given. Each load is a fresh ensemble, so no import shares a mapper's state with another.
    /// </summary>
    public static void RegisterEnsemble()
    {
        ResourceStore.Register(EnsembleMapperPath, () => new EnsembleHumanoidAvatarMapper());
        ResourceStore.Register<HumanoidAvatarMapper>(EnsembleMapperPath, () => new EnsembleHumanoidAvatarMapper());
    }

    /// <summary>
    /// A fresh mapper with the alias table of the asset at <paramref name="path"/>, so each import has its own state;
    /// none when the asset is missing. A broken table is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static ByFuzzyNameHumanoidAvatarMapper? LoadMapper(string path)
    {
        ByFuzzyNameHumanoidAvatarMapper? mapper = path switch
        {
            MixamoMapperPath => new MixamoMapper { Name = NameOf(path) },
            RigifyMapperPath => new RigifyMapper { Name = NameOf(path) },
            _ => null,
        };
        if (mapper is null || ResourceStore.Load<TextAsset>(path) is not { } table)
        {
            return null;
        }
        mapper.BonesMapping = ReadTable(path, table.Text);
        return mapper;
    }

    /// <summary>Reads an alias table: {"BonesMapping": [{"HumanBone": "Hips", "BoneNames": ["Hips"], "HumanLimit": {...}}]}.</summary>
    public static List<BoneMapping> ReadTable(string source, string json)
    {
        TableFile? file;
        try
        {
            file = JsonProfile.StoredDocument.Deserialize<TableFile>(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The alias table {source} is not valid JSON: {e.Message}", e);
        }
        if (file?.BonesMapping is not { } rows)
        {
            throw new InvalidDataException($"The alias table {source} has no \"BonesMapping\" list.");
        }
        var result = new List<BoneMapping>(rows.Count);
        foreach (var row in rows)
        {
            // Bones are written by name: the numbers of the standard numbering are not for people to read.
            if (row?.HumanBone is not { } boneName || !Enum.GetNames<HumanoidBone>().Contains(boneName))
            {
                throw new InvalidDataException($"The alias table {source} names the unknown humanoid bone \"{row?.HumanBone}\".");
            }
            if (row.BoneNames?.Any(string.IsNullOrEmpty) == true)
            {
                throw new InvalidDataException($"The alias table {source} has an empty alias for {boneName}.");
            }
            result.Add(new BoneMapping(Enum.Parse<HumanoidBone>(boneName), row.HumanLimit ?? HumanLimit.Default, row.BoneNames));
        }
        return result;
    }

    /// <summary>The asset's name: the last part of its path.</summary>
    public static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    private sealed class TableFile
    {
        public List<TableRow?>? BonesMapping { get; set; }
    }

    private sealed class TableRow
    {
        public string? HumanBone { get; set; }

        public HumanLimit? HumanLimit { get; set; }

        public List<string>? BoneNames { get; set; }
    }
}
