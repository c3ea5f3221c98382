/*
 * Writes the VRM block into a glTF document that already exists as a JSON tree. AddTo registers
 * the extension and attaches the object from Build, which assembles each section from the
 * HumanoidModel and calls MToon once per material. The sections refer to nodes, meshes, morph
 * targets and collider groups by index, so the model's lists must be complete and in the same
 * order as in the glTF when AddTo runs.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// The VRM 0.x root extension of a generated character: meta, humanoid table, first-person settings,
/// blend-shape groups, spring bones and MToon material properties.
/// </summary>
public static class VrmExtension
{
    /// <summary>Expression groups: name, VRM preset and the face targets they drive.</summary>
    public static readonly (string Name, string Preset, string[] Targets)[] BlendShapeGroups =
    {
        ("Neutral", "neutral", Array.Empty<string>()),
        ("A", "a", new[] { "A" }),
        ("I", "i", new[] { "I" }),
        ("U", "u", new[] { "U" }),
        ("E", "e", new[] { "E" }),
        ("O", "o", new[] { "O" }),
        ("Blink", "blink", new[] { "Blink_L", "Blink_R" }),
        ("Blink_L", "blink_l", new[] { "Blink_L" }),
        ("Blink_R", "blink_r", new[] { "Blink_R" }),
        ("Joy", "joy", new[] { "Joy" }),
        ("Angry", "angry", new[] { "Angry" }),
        ("Sorrow", "sorrow", new[] { "Sorrow" }),
        ("Fun", "fun", new[] { "Fun" }),
        ("Surprised", "unknown", new[] { "Surprised" }),
        ("LookUp", "lookup", Array.Empty<string>()),
        ("LookDown", "lookdown", Array.Empty<string>()),
        ("LookLeft", "lookleft", Array.Empty<string>()),
        ("LookRight", "lookright", Array.Empty<string>()),
    };

    /// <summary>
    /// Changes gltf in place and keeps extensions already listed there. Call it once per document,
    /// because each call appends another "VRM" to extensionsUsed.
    /// </summary>
    public static void AddTo(JsonObject gltf, HumanoidModel humanoid)
    {
        var used = gltf["extensionsUsed"] as JsonArray ?? new JsonArray();
        used.Add("VRM");
        gltf["extensionsUsed"] = used;
        var extensions = gltf["extensions"] as JsonObject ?? new JsonObject();
        extensions["VRM"] = Build(humanoid);
        gltf["extensions"] = extensions;
    }

    private static JsonObject Build(HumanoidModel humanoid)
    {
        var style = humanoid.Style;
        // The spelling "Ussage" is that of the VRM 0.x format, so correcting it would hide these
        // keys from readers. A texture of -1 means there is no thumbnail.
        var meta = new JsonObject
        {
            ["title"] = style.Name,
            ["version"] = "1.0",
            ["author"] = style.Author,
            ["contactInformation"] = "",
            ["reference"] = "",
            ["texture"] = -1,
            ["allowedUserName"] = "Everyone",
            ["violentUssageName"] = "Disallow",
            ["sexualUssageName"] = "Disallow",
            ["commercialUssageName"] = "Disallow",
            ["otherPermissionUrl"] = "",
            ["licenseName"] = "Other",
            ["otherLicenseUrl"] = "",
        };

        var bones = new JsonArray();
        foreach (var bone in HumanBone.All)
        {
            // HumanBones must hold a node for each bone in HumanBone.All; a missing one throws
            // here instead of leaving a gap in the table.
            bones.Add(new JsonObject { ["bone"] = bone.VrmName, ["node"] = humanoid.HumanBones[bone.VrmName], ["useDefaultValues"] = true });
        }
        var humanoidTable = new JsonObject
        {
            ["humanBones"] = bones,
            ["armStretch"] = 0.05, ["legStretch"] = 0.05,
            ["upperArmTwist"] = 0.5, ["lowerArmTwist"] = 0.5, ["upperLegTwist"] = 0.5, ["lowerLegTwist"] = 0.5,
            ["feetSpacing"] = 0, ["hasTranslationDoF"] = false,
        };

        // Builds a new object per call because a JsonNode can have only one parent. The four look
        // directions differ only in range: 12 outward against 8 inward lets an eye turn further
        // away from the nose than towards it.
        JsonObject Curve(float range) => new() { ["curve"] = new JsonArray(0, 0, 0, 1, 1, 1, 1, 0), ["xRange"] = 90, ["yRange"] = range };
        var firstPerson = new JsonObject
        {
            ["firstPersonBone"] = humanoid.HumanBones["head"],
            ["firstPersonBoneOffset"] = Vec(new Vector3(0, 0.06f, 0)),
            ["meshAnnotations"] = new JsonArray(humanoid.Model.Meshes.Select((_, i) => (JsonNode)new JsonObject { ["mesh"] = i, ["firstPersonFlag"] = "Auto" }).ToArray()),
            ["lookAtTypeName"] = "Bone",
            ["lookAtHorizontalInner"] = Curve(8), ["lookAtHorizontalOuter"] = Curve(12),
            ["lookAtVerticalDown"] = Curve(10), ["lookAtVerticalUp"] = Curve(10),
        };

        // Binds store positions in this list, so its names must match the targets in
        // BlendShapeGroups exactly; IndexOf gives -1 for a name it does not find.
        var faceTargets = humanoid.Model.Meshes[humanoid.FaceMesh].MorphTargetNames;
        var groups = new JsonArray();
        foreach (var (name, preset, targets) in BlendShapeGroups)
        {
            // One bind per target: "Blink" gets two, for Blink_L and Blink_R, while "Neutral" and
            // the look groups get an empty array. Weight runs to 100 in VRM 0.x, so 100 is the
            // full shape.
            var binds = new JsonArray(targets.Select(t => (JsonNode)new JsonObject
            {
                ["mesh"] = humanoid.FaceMesh,
                ["index"] = faceTargets.IndexOf(t),
                ["weight"] = 100,
            }).ToArray());
            groups.Add(new JsonObject
            {
                ["name"] = name, ["presetName"] = preset, ["binds"] = binds, ["materialValues"] = new JsonArray(), ["isBinary"] = false,
            });
        }

        // Each collider gets a group of its own, so a group's index equals the collider's index;
        // the spring chains below rely on this.
        var colliderGroups = new JsonArray(humanoid.Colliders.Select(c => (JsonNode)new JsonObject
        {
            ["node"] = c.Node,
            ["colliders"] = new JsonArray(new JsonObject { ["offset"] = UnityVec(c.Offset), ["radius"] = c.Radius }),
        }).ToArray());
        // Only the chain's first node is listed, since VRM springs also swing its descendants;
        // Nodes must therefore not be empty and must start at the root. Each chain collides with
        // all groups: three colliders give [0, 1, 2]. The key "stiffiness" is spelled as VRM 0.x
        // expects.
        var boneGroups = new JsonArray(humanoid.SpringChains.Select(chain => (JsonNode)new JsonObject
        {
            ["comment"] = chain.Name,
            ["stiffiness"] = chain.Stiffness,
            ["gravityPower"] = chain.Gravity,
            ["gravityDir"] = Vec(new Vector3(0, -1, 0)),
            ["dragForce"] = chain.Drag,
            ["center"] = -1,
            ["hitRadius"] = 0.02,
            ["bones"] = new JsonArray(chain.Nodes[0]),
            ["colliderGroups"] = new JsonArray(Enumerable.Range(0, humanoid.Colliders.Count).Select(i => (JsonNode)i).ToArray()),
        }).ToArray());

        // VRM 0.x pairs these entries with the glTF materials by position, so the order of
        // Materials must be kept.
        var materials = new JsonArray(humanoid.Model.Materials.Select(m => (JsonNode)MToon(m)).ToArray());

        return new JsonObject
        {
            ["exporterVersion"] = "Pomelin.ContentBuilder-1.0",
            ["specVersion"] = "0.0",
            ["meta"] = meta,
            ["humanoid"] = humanoidTable,
            ["firstPerson"] = firstPerson,
            ["blendShapeMaster"] = new JsonObject { ["blendShapeGroups"] = groups },
            ["secondaryAnimation"] = new JsonObject { ["boneGroups"] = boneGroups, ["colliderGroups"] = colliderGroups },
            ["materialProperties"] = materials,
        };
    }

    /// <summary>
    /// Transparency is spread over several settings that must agree: blend mode, both blend
    /// factors, depth writing, render queue and the RenderType tag. All are derived from the one
    /// flag, so change them together. An outline width of 0 also switches the outline mode off.
    /// </summary>
    private static JsonObject MToon(ModelMaterial m)
    {
        bool transparent = m.Transparent;
        var floats = new JsonObject
        {
            ["_Cutoff"] = 0.5, ["_BumpScale"] = 1, ["_ReceiveShadowRate"] = 1, ["_ShadingGradeRate"] = 1,
            ["_ShadeShift"] = -0.1, ["_ShadeToony"] = 0.9, ["_LightColorAttenuation"] = 0, ["_IndirectLightIntensity"] = 0.1,
            ["_RimLightingMix"] = 0, ["_RimFresnelPower"] = 1, ["_RimLift"] = 0,
            ["_OutlineWidth"] = m.OutlineWidth, ["_OutlineScaledMaxDistance"] = 1, ["_OutlineLightingMix"] = 1,
            ["_DebugMode"] = 0, ["_BlendMode"] = transparent ? 2 : 0,
            ["_OutlineWidthMode"] = m.OutlineWidth > 0 ? 1 : 0, ["_OutlineColorMode"] = 0,
            ["_CullMode"] = 2, ["_OutlineCullMode"] = 1, ["_SrcBlend"] = transparent ? 5 : 1, ["_DstBlend"] = transparent ? 10 : 0,
            ["_ZWrite"] = transparent ? 0 : 1,
        };
        JsonArray Color(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
        // The outline is a darkened shade colour with full alpha: a shade of (0.8, 0.6, 0.5) gives
        // (0.28, 0.18, 0.16). Unlit materials get white emission, others black.
        var vectors = new JsonObject
        {
            ["_Color"] = Color(m.Color),
            ["_ShadeColor"] = Color(m.ShadeColor),
            ["_MainTex"] = new JsonArray(0, 0, 1, 1),
            ["_RimColor"] = Color(new Vector4(0, 0, 0, 1)),
            ["_EmissionColor"] = Color(m.Unlit ? new Vector4(1, 1, 1, 1) : new Vector4(0, 0, 0, 1)),
            ["_OutlineColor"] = Color(new Vector4(m.ShadeColor.X * 0.35f, m.ShadeColor.Y * 0.3f, m.ShadeColor.Z * 0.32f, 1)),
        };
        return new JsonObject
        {
            ["name"] = m.Name,
            ["shader"] = "VRM/MToon",
            ["renderQueue"] = transparent ? 3000 : 2000,
            ["floatProperties"] = floats,
            ["vectorProperties"] = vectors,
            ["textureProperties"] = new JsonObject(),
            ["keywordMap"] = new JsonObject(),
            ["tagMap"] = new JsonObject { ["RenderType"] = transparent ? "Transparent" : "Opaque" },
        };
    }

    private static JsonObject Vec(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    // VRM 0.x stores collider offsets in the left-handed frame of its authoring engine, whose z is the file's -z.
    private static JsonObject UnityVec(Vector3 v) => Vec(new Vector3(v.X, v.Y, -v.Z));
}
