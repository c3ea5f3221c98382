/*
 * Turns the JSON of a VRM 1.0 extension into a VrmDescription. CreateDescription makes the object,
 * and each Read method then fills its own part of it, with no dependence on the others. They share
 * the extension JSON and the model, whose nodes, meshes with morph targets and materials must be
 * loaded first, because indices are checked against them and nodes are resolved to meshes. Missing
 * meta data or a missing humanoid table ends the import, while absent expressions, look-at or
 * first-person data leave the defaults in place.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Gltf;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Reads the VRM 1.0 extension ("VRMC_vrm"): meta, humanoid, expressions, look-at and first person.</summary>
internal sealed class Vrm1Reader
{
    private readonly JsonElement m_Vrm;
    private readonly ModelDescription m_Model;
    /// <summary>
    /// Bounds the thumbnail index, which in 1.0 counts images and not textures; the caller passes
    /// the number in.
    /// </summary>
    private readonly int m_ImageCount;

    public Vrm1Reader(JsonElement vrm, ModelDescription model, int imageCount)
    {
        m_Vrm = vrm;
        m_Model = model;
        m_ImageCount = imageCount;
    }

    public VrmDescription CreateDescription() =>
        new() { MajorVersion = 1, SpecVersion = JsonRead.String(m_Vrm, "specVersion", "1.0") };

    /// <summary>
    /// Unlike the 0.x reader, this one refuses a model without a "meta" object.
    /// </summary>
    public void ReadMeta(VrmDescription vrm)
    {
        var meta = vrm.Meta;
        if (JsonRead.Object(m_Vrm, "meta") is not { } json)
        {
            throw new ModelImportException(ImportFailureReason.InvalidVrm, "The VRM 1.0 extension has no meta data.");
        }
        meta.Title = JsonRead.String(json, "name");
        meta.Version = JsonRead.String(json, "version");
        meta.Authors.AddRange(Strings(json, "authors"));
        meta.CopyrightInformation = JsonRead.OptionalString(json, "copyrightInformation");
        meta.ContactInformation = JsonRead.String(json, "contactInformation");
        meta.References.AddRange(Strings(json, "references"));
        meta.ThirdPartyLicenses = JsonRead.OptionalString(json, "thirdPartyLicenses");
        var thumbnail = JsonRead.OptionalInt(json, "thumbnailImage") ?? -1;
        // An index outside the image list becomes -1, meaning no thumbnail, and does not stop the
        // import.
        meta.Thumbnail = thumbnail >= 0 && thumbnail < m_ImageCount ? thumbnail : -1;
        meta.LicenseUrl = JsonRead.OptionalString(json, "licenseUrl");
        // From here on, a permission the file leaves out gets the restrictive answer: the author
        // only, no redistribution, no modification, credit required. Keep it so for new fields, or
        // silence in a file would be read as consent.
        meta.AvatarPermission = JsonRead.OptionalString(json, "avatarPermission") ?? "onlyAuthor";
        meta.AllowExcessivelyViolentUsage = JsonRead.OptionalBool(json, "allowExcessivelyViolentUsage") ?? false;
        meta.AllowExcessivelySexualUsage = JsonRead.OptionalBool(json, "allowExcessivelySexualUsage") ?? false;
        meta.CommercialUsage = JsonRead.OptionalString(json, "commercialUsage") ?? "personalNonProfit";
        meta.AllowPoliticalOrReligiousUsage = JsonRead.OptionalBool(json, "allowPoliticalOrReligiousUsage") ?? false;
        meta.AllowAntisocialOrHateUsage = JsonRead.OptionalBool(json, "allowAntisocialOrHateUsage") ?? false;
        meta.CreditNotation = JsonRead.OptionalString(json, "creditNotation") ?? "required";
        meta.AllowRedistribution = JsonRead.OptionalBool(json, "allowRedistribution") ?? false;
        meta.Modification = JsonRead.OptionalString(json, "modification") ?? "prohibited";
        meta.OtherLicenseUrl = JsonRead.OptionalString(json, "otherLicenseUrl");
    }

    /// <summary>
    /// In 1.0 "humanBones" is an object keyed by bone name, so its members are walked where the 0.x
    /// reader walks an array. The completeness check must come after the loop, when all bones are
    /// in the table.
    /// </summary>
    public void ReadHumanoid(VrmDescription vrm)
    {
        var humanoid = JsonRead.Object(m_Vrm, "humanoid") ??
            throw new ModelImportException(ImportFailureReason.InvalidHumanoid, "The VRM has no humanoid bone table.");
        foreach (var entry in JsonRead.Members(JsonRead.Object(humanoid, "humanBones")))
        {
            var node = JsonRead.Index(entry.Value, "node", m_Model.Nodes.Count, $"The humanoid bone \"{entry.Name}\"", ImportFailureReason.InvalidHumanoid);
            if (!HumanBoneNames.TryParseVrm1(entry.Name, out var bone))
            {
                Log.Warning($"The VRM names an unknown humanoid bone \"{entry.Name}\"; it is ignored.");
                continue;
            }
            HumanoidTable.Add(vrm, bone, node, entry.Name);
        }
        HumanoidTable.CheckComplete(vrm, HumanBoneNames.RequiredVrm1, m_Model);
    }

    /// <summary>
    /// Reads the presets first and then the custom expressions into one list. Both groups are
    /// objects whose member names are the expression names.
    /// </summary>
    public void ReadExpressions(VrmDescription vrm)
    {
        var expressions = JsonRead.Object(m_Vrm, "expressions");
        foreach (var entry in JsonRead.Members(expressions is { } e1 ? JsonRead.Object(e1, "preset") : null))
        {
            var preset = ExpressionNames.FromVrm1(entry.Name);
            // An unknown preset name maps to Custom. The expression is kept under its own name, so
            // only the lookup by preset cannot find it.
            if (preset == ExpressionPreset.Custom)
            {
                Log.Warning($"The VRM lists the unknown expression preset \"{entry.Name}\"; it is read as a custom expression.");
            }
            vrm.Expressions.Add(ReadExpression(entry.Name, preset, entry.Value));
        }
        foreach (var entry in JsonRead.Members(expressions is { } e2 ? JsonRead.Object(e2, "custom") : null))
        {
            vrm.Expressions.Add(ReadExpression(entry.Name, ExpressionPreset.Custom, entry.Value));
        }
    }

    /// <summary>
    /// Builds one expression from its JSON, for presets and custom ones alike. A morph bind that
    /// leads to no mesh throws, whereas a material or texture bind without a material is just
    /// skipped.
    /// </summary>
    private ExpressionDescription ReadExpression(string name, ExpressionPreset preset, JsonElement json)
    {
        var what = $"The expression \"{name}\"";
        var expression = new ExpressionDescription
        {
            Name = name,
            Preset = preset,
            IsBinary = JsonRead.Bool(json, "isBinary"),
            OverrideBlink = Override(json, "overrideBlink"),
            OverrideLookAt = Override(json, "overrideLookAt"),
            OverrideMouth = Override(json, "overrideMouth"),
        };
        foreach (var bind in JsonRead.Array(json, "morphTargetBinds"))
        {
            var node = JsonRead.Index(bind, "node", m_Model.Nodes.Count, what + " morph bind node", ImportFailureReason.InvalidVrm);
            // 1.0 binds name a node, while morph targets belong to meshes, so the mesh is taken
            // from the node. If node 7 carries mesh 2, the bind stores both 2 and 7. A missing
            // node gives -1 and ends in the same error as a node without a mesh.
            var mesh = node >= 0 ? m_Model.Nodes[node].Mesh : -1;
            if (mesh < 0)
            {
                throw new ModelImportException(ImportFailureReason.InvalidVrm, $"{what} binds a morph target of node {node}, which has no mesh.");
            }
            var target = JsonRead.Index(bind, "index", m_Model.Meshes[mesh].MorphTargets.Count, what + " morph bind index", ImportFailureReason.InvalidVrm);
            if (target >= 0)
            {
                // Weights already run from 0 to 1 here, so they are clamped and not divided as in
                // 0.x: 1.5 becomes 1, and a missing weight counts as 1.
                expression.MorphTargetBinds.Add(new MorphTargetBind(mesh, node, target, Math.Clamp(JsonRead.Float(bind, "weight", 1), 0, 1)));
            }
        }
        foreach (var bind in JsonRead.Array(json, "materialColorBinds"))
        {
            var material = JsonRead.Index(bind, "material", m_Model.Materials.Count, what + " material colour bind", ImportFailureReason.InvalidVrm);
            if (material >= 0)
            {
                expression.MaterialColorBinds.Add(new MaterialColorBind(material, JsonRead.String(bind, "type", "color"),
                    JsonRead.Vector4(bind, "targetValue", Vector4.Zero)));
            }
        }
        foreach (var bind in JsonRead.Array(json, "textureTransformBinds"))
        {
            var material = JsonRead.Index(bind, "material", m_Model.Materials.Count, what + " texture transform bind", ImportFailureReason.InvalidVrm);
            if (material >= 0)
            {
                // The defaults, scale 1 and offset 0, form the identity transform, so a bind that
                // gives only one of the two leaves the other neutral.
                expression.TextureTransformBinds.Add(new TextureTransformBind(material,
                    JsonRead.Vector2(bind, "scale", Vector2.One), JsonRead.Vector2(bind, "offset", Vector2.Zero)));
            }
        }
        return expression;
    }

    /// <summary>
    /// Without a "lookAt" object the look-at defaults of the description stay in place.
    /// </summary>
    public void ReadLookAt(VrmDescription vrm)
    {
        if (JsonRead.Object(m_Vrm, "lookAt") is not { } json)
        {
            return;
        }
        var lookAt = vrm.LookAt;
        // Only the exact text "expression" selects expressions; a missing or unknown type means
        // bones.
        lookAt.Type = JsonRead.String(json, "type", "bone") == "expression" ? LookAtType.Expression : LookAtType.Bone;
        lookAt.OffsetFromHeadBone = JsonRead.Vector3(json, "offsetFromHeadBone", Vector3.Zero);
        lookAt.HorizontalInner = RangeMap(json, "rangeMapHorizontalInner");
        lookAt.HorizontalOuter = RangeMap(json, "rangeMapHorizontalOuter");
        lookAt.VerticalDown = RangeMap(json, "rangeMapVerticalDown");
        lookAt.VerticalUp = RangeMap(json, "rangeMapVerticalUp");
    }

    /// <summary>
    /// Resolves each annotated node to its mesh and stores both. The type text is passed on as it
    /// stands, since the 0.x reader translates its flags to this same spelling.
    /// </summary>
    public void ReadFirstPerson(VrmDescription vrm)
    {
        if (JsonRead.Object(m_Vrm, "firstPerson") is not { } json)
        {
            return;
        }
        foreach (var annotation in JsonRead.Array(json, "meshAnnotations"))
        {
            var node = JsonRead.Index(annotation, "node", m_Model.Nodes.Count, "A first-person mesh annotation", ImportFailureReason.InvalidVrm);
            if (node >= 0)
            {
                vrm.FirstPerson.MeshAnnotations.Add(new MeshAnnotation(m_Model.Nodes[node].Mesh, node, JsonRead.String(annotation, "type", "auto")));
            }
        }
    }

    /// <summary>
    /// A missing or unknown value means no override, so an unexpected word does not stop the
    /// import.
    /// </summary>
    private static ExpressionOverride Override(JsonElement json, string name) => JsonRead.String(json, name, "none") switch
    {
        "block" => ExpressionOverride.Block,
        "blend" => ExpressionOverride.Blend,
        _ => ExpressionOverride.None,
    };

    /// <summary>
    /// Same result type and fallbacks of 90 and 10 as in the 0.x reader, but the members are called
    /// "inputMaxValue" and "outputScale" here.
    /// </summary>
    private static LookAtRangeMap RangeMap(JsonElement json, string name) =>
        JsonRead.Object(json, name) is { } map
            ? new LookAtRangeMap(JsonRead.Float(map, "inputMaxValue", 90), JsonRead.Float(map, "outputScale", 10))
            : new LookAtRangeMap(90, 10);

    /// <summary>
    /// Leaves out array elements that are not strings, because GetString throws on numbers, objects
    /// and the like. The sequence is lazy and is read when AddRange consumes it.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement json, string name) =>
        JsonRead.Array(json, name).Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString() ?? "");
}
