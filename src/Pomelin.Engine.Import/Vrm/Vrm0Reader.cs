/*
 * Turns the JSON of a VRM 0.x extension into a VrmDescription, a SpringBoneDescription and
 * per-material shader values. CreateDescription makes the object that the methods taking a
 * VrmDescription then fill, while ReadSecondary returns a result of its own and
 * ReadMaterialProperties writes straight into the model's materials. They share the extension JSON
 * and the model, whose list sizes bound the indices found in the file, so nodes, meshes, materials
 * and textures must be in the model before the reading starts. Unknown bone and material names are
 * logged and skipped.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Gltf;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Reads the VRM 0.x extension ("VRM"): meta, humanoid, blend-shape master, first person and look-at, secondary animation, material properties.</summary>
internal sealed class Vrm0Reader
{
    /// <summary>
    /// The extension object itself, not the document root. A JsonElement is a view into its
    /// JsonDocument, so that document must stay undisposed while this reader is in use.
    /// </summary>
    private readonly JsonElement m_Vrm;
    /// <summary>
    /// Supplies the bounds for index checks and the node tree for springs; only
    /// ReadMaterialProperties changes it.
    /// </summary>
    private readonly ModelDescription m_Model;

    public Vrm0Reader(JsonElement vrm, ModelDescription model)
    {
        m_Vrm = vrm;
        m_Model = model;
    }

    public VrmDescription CreateDescription() =>
        new() { MajorVersion = 0, SpecVersion = JsonRead.String(m_Vrm, "specVersion", "0.0") };

    /// <summary>
    /// Without a "meta" object the description keeps the defaults it was created with, since the
    /// 0.x reader treats meta data as optional. The single "author" and "reference" texts become
    /// list entries, because the shared meta type holds lists for both versions.
    /// </summary>
    public void ReadMeta(VrmDescription vrm)
    {
        var meta = vrm.Meta;
        if (JsonRead.Object(m_Vrm, "meta") is not { } json)
        {
            return;
        }
        meta.Title = JsonRead.String(json, "title");
        meta.Version = JsonRead.String(json, "version");
        if (JsonRead.OptionalString(json, "author") is { } author)
        {
            meta.Authors.Add(author);
        }
        meta.ContactInformation = JsonRead.String(json, "contactInformation");
        if (JsonRead.OptionalString(json, "reference") is { } reference)
        {
            meta.References.Add(reference);
        }
        // A thumbnail is not worth failing an import for, so a missing or out-of-range index
        // becomes -1 instead of an error: with 3 textures, 2 is kept and 3 gives -1. The number
        // indexes textures here, while the 1.0 reader checks its own against the image count.
        var thumbnail = JsonRead.OptionalInt(json, "texture") ?? -1;
        meta.Thumbnail = thumbnail >= 0 && thumbnail < m_Model.Textures.Count ? thumbnail : -1;
        meta.AllowedUserName = JsonRead.OptionalString(json, "allowedUserName");
        // The doubled "s" in this key and the two like it is how the 0.x format spells them; a
        // corrected spelling would no longer match the files.
        meta.ViolentUsage = JsonRead.OptionalString(json, "violentUssageName");
        meta.SexualUsage = JsonRead.OptionalString(json, "sexualUssageName");
        meta.CommercialUsageName = JsonRead.OptionalString(json, "commercialUssageName");
        meta.OtherPermissionUrl = JsonRead.OptionalString(json, "otherPermissionUrl");
        meta.LicenseName = JsonRead.OptionalString(json, "licenseName");
        meta.OtherLicenseUrl = JsonRead.OptionalString(json, "otherLicenseUrl");
    }

    /// <summary>
    /// Fills the bone table from an array of entries that each carry a bone name and a node. A
    /// missing "humanoid" object ends the import, as the required bones could not be found.
    /// </summary>
    public void ReadHumanoid(VrmDescription vrm)
    {
        var humanoid = JsonRead.Object(m_Vrm, "humanoid") ??
            throw new ModelImportException(ImportFailureReason.InvalidHumanoid, "The VRM has no humanoid bone table.");
        foreach (var entry in JsonRead.Array(humanoid, "humanBones"))
        {
            var name = JsonRead.String(entry, "bone");
            // Read before the name is looked up, so the index is checked even for a bone that is
            // then ignored as unknown.
            var node = JsonRead.Index(entry, "node", m_Model.Nodes.Count, $"The humanoid bone \"{name}\"", ImportFailureReason.InvalidHumanoid);
            if (!HumanBoneNames.TryParseVrm0(name, out var bone))
            {
                Log.Warning($"The VRM names an unknown humanoid bone \"{name}\"; it is ignored.");
                continue;
            }
            HumanoidTable.Add(vrm, bone, node, name);
        }
        // Has to follow the loop, because completeness can be judged only once all entries are in
        // the table. The required set is the 0.x one, which is kept apart from that of 1.0.
        HumanoidTable.CheckComplete(vrm, HumanBoneNames.RequiredVrm0, m_Model);
    }

    /// <summary>
    /// Adds one expression per blend-shape group, in file order. The running index serves only to
    /// identify a group in error messages, as its name may be missing or repeated.
    /// </summary>
    public void ReadBlendShapeMaster(VrmDescription vrm)
    {
        var master = JsonRead.Object(m_Vrm, "blendShapeMaster");
        var index = 0;
        foreach (var group in JsonRead.Array(master ?? default, "blendShapeGroups"))
        {
            var what = $"Blend-shape group {index}";
            var expression = new ExpressionDescription
            {
                Name = JsonRead.String(group, "name"),
                Preset = ExpressionNames.FromVrm0(JsonRead.String(group, "presetName", "unknown")),
                IsBinary = JsonRead.Bool(group, "isBinary"),
            };
            foreach (var bind in JsonRead.Array(group, "binds"))
            {
                var mesh = JsonRead.Index(bind, "mesh", m_Model.Meshes.Count, what + " bind mesh", ImportFailureReason.InvalidVrm);
                // A negative mesh must be skipped here, since the next step uses it to index the
                // mesh list and take the bound for the morph target.
                if (mesh < 0)
                {
                    continue;
                }
                var target = JsonRead.Index(bind, "index", m_Model.Meshes[mesh].MorphTargets.Count, what + " bind morph target", ImportFailureReason.InvalidVrm);
                // The bind names a mesh directly, so the node slot gets -1, where the 1.0 reader
                // stores a node. A weight of 50 becomes 0.5, and a missing one counts as 100 and
                // becomes 1.
                if (target >= 0)
                {
                    // 0.x weights run 0 to 100.
                    expression.MorphTargetBinds.Add(new MorphTargetBind(mesh, -1, target, JsonRead.Float(bind, "weight", 100) / 100f));
                }
            }
            foreach (var value in JsonRead.Array(group, "materialValues"))
            {
                AddMaterialValue(expression, value);
            }
            vrm.Expressions.Add(expression);
            index++;
        }
    }

    /// <summary>
    /// Sorts one material value into a texture transform bind or a colour bind, depending on its
    /// property name. Values without a usable "targetValue" are dropped without a warning.
    /// </summary>
    private void AddMaterialValue(ExpressionDescription expression, JsonElement value)
    {
        var materialName = JsonRead.String(value, "materialName");
        // 0.x refers to materials by name, not by index. If several share the name, only the first
        // one in the model is bound.
        var material = m_Model.Materials.FindIndex(m => m.Name == materialName);
        if (material < 0)
        {
            Log.Warning($"The expression \"{expression.Name}\" names the unknown material \"{materialName}\"; that value is ignored.");
            return;
        }
        var property = JsonRead.String(value, "propertyName");
        var target = value.TryGetProperty("targetValue", out var t) ? JsonRead.Floats(t, 4) : null;
        if (target is null)
        {
            return;
        }
        // The four numbers pack scale and then offset: 2, 2, 0.5, 0 gives scale (2, 2) and offset
        // (0.5, 0).
        if (property == "_MainTex_ST")
        {
            expression.TextureTransformBinds.Add(new TextureTransformBind(material, new Vector2(target[0], target[1]), new Vector2(target[2], target[3])));
            return;
        }
        // Maps shader property names to the type names used for 1.0 colour binds, so later code
        // can treat both versions alike. A property not listed keeps its own name and is still
        // stored as a colour bind.
        var type = property switch
        {
            "_Color" => "color",
            "_EmissionColor" => "emissionColor",
            "_ShadeColor" => "shadeColor",
            "_RimColor" => "rimColor",
            "_OutlineColor" => "outlineColor",
            _ => property,
        };
        expression.MaterialColorBinds.Add(new MaterialColorBind(material, type, new Vector4(target[0], target[1], target[2], target[3])));
    }

    /// <summary>
    /// Fills both the first-person and the look-at part, because 0.x keeps them in one
    /// "firstPerson" object. If that is absent, both keep their defaults.
    /// </summary>
    public void ReadFirstPerson(VrmDescription vrm)
    {
        if (JsonRead.Object(m_Vrm, "firstPerson") is not { } json)
        {
            return;
        }
        var first = vrm.FirstPerson;
        first.FirstPersonBone = NonNegativeIndex(json, "firstPersonBone", m_Model.Nodes.Count, "The first-person bone");
        first.FirstPersonBoneOffset = JsonRead.Vector3(json, "firstPersonBoneOffset", Vector3.Zero);
        foreach (var annotation in JsonRead.Array(json, "meshAnnotations"))
        {
            var mesh = NonNegativeIndex(annotation, "mesh", m_Model.Meshes.Count, "A first-person mesh annotation");
            // An annotation without a mesh, or with -1, is skipped; an index past the end has
            // already thrown.
            if (mesh >= 0)
            {
                first.MeshAnnotations.Add(new MeshAnnotation(mesh, -1, FirstPersonType(JsonRead.String(annotation, "firstPersonFlag", "Auto"))));
            }
        }
        var lookAt = vrm.LookAt;
        // Only the exact text "BlendShape" selects expressions; other text falls back to bones.
        lookAt.Type = JsonRead.String(json, "lookAtTypeName", "Bone") == "BlendShape" ? LookAtType.Expression : LookAtType.Bone;
        // 0.x has one offset for both uses, so it is copied from the value read above and must be
        // set after it.
        lookAt.OffsetFromHeadBone = first.FirstPersonBoneOffset;
        lookAt.HorizontalInner = RangeMap(json, "lookAtHorizontalInner");
        lookAt.HorizontalOuter = RangeMap(json, "lookAtHorizontalOuter");
        lookAt.VerticalDown = RangeMap(json, "lookAtVerticalDown");
        lookAt.VerticalUp = RangeMap(json, "lookAtVerticalUp");
    }

    /// <summary>
    /// Builds the spring data in two passes: collider groups first, then bone groups, which refer
    /// to collider groups by index. Returns null when the extension has no "secondaryAnimation",
    /// which differs from an empty result for an object without groups.
    /// </summary>
    public SpringBoneDescription? ReadSecondary(ImportBudget budget)
    {
        if (JsonRead.Object(m_Vrm, "secondaryAnimation") is not { } json)
        {
            return null;
        }
        var springs = new SpringBoneDescription();
        var groupIndex = 0;
        foreach (var group in JsonRead.Array(json, "colliderGroups"))
        {
            var node = JsonRead.Index(group, "node", m_Model.Nodes.Count, $"Collider group {groupIndex}", ImportFailureReason.InvalidVrm);
            var members = new List<int>();
            foreach (var collider in JsonRead.Array(group, "colliders"))
            {
                // Colliders need a node to sit on, so a group without one gets no members.
                if (node < 0)
                {
                    break;
                }
                // Colliders of all groups go into one flat list, and the group keeps their
                // positions there. If the first group has 2 colliders and the second 3, their
                // members are 0, 1 and 2, 3, 4. The position must be taken before the collider is
                // added.
                members.Add(springs.Colliders.Count);
                springs.Colliders.Add(new ColliderDescription(node, ColliderShape.Sphere,
                    JsonRead.Vector3(collider, "offset", Vector3.Zero), JsonRead.Float(collider, "radius", 0)));
            }
            // Added even when it has no members, since bone groups refer to these by position and
            // a left-out group would shift the later ones.
            springs.ColliderGroups.Add(new ColliderGroupDescription("", members));
            groupIndex++;
        }
        var boneGroupIndex = 0;
        foreach (var group in JsonRead.Array(json, "boneGroups"))
        {
            var what = $"Spring bone group {boneGroupIndex}";
            var spring = new SpringDescription
            {
                Name = JsonRead.String(group, "comment"),
                Center = NonNegativeIndex(group, "center", m_Model.Nodes.Count, what + " center"),
            };
            // 0.x gives these settings once per group, so they are read here and repeated in each
            // joint below. The key "stiffiness" is the format's own spelling; changing it would
            // make each group fall back to 1.
            var stiffness = JsonRead.Float(group, "stiffiness", 1);
            var gravityPower = JsonRead.Float(group, "gravityPower", 0);
            var gravityDir = JsonRead.Vector3(group, "gravityDir", -Vector3.UnitY);
            var dragForce = JsonRead.Float(group, "dragForce", 0.4f);
            var hitRadius = JsonRead.Float(group, "hitRadius", 0.02f);
            foreach (var bone in JsonRead.Array(group, "bones"))
            {
                // The elements are bare numbers, not objects with a named member. The check must
                // come first, because Subtree uses the value as a node index at once.
                var root = JsonRead.CheckIndex(bone, m_Model.Nodes.Count, what + " bone", ImportFailureReason.InvalidVrm);
                spring.RootBones.Add(root);
                foreach (var node in Subtree(root))
                {
                    // Counted one by one: a hostile file can name the root of a large tree as the root of many springs.
                    budget.AddSpringJoints(1);
                    spring.Joints.Add(new SpringJointDescription(node, hitRadius, stiffness, gravityPower, gravityDir, dragForce));
                }
            }
            foreach (var collider in JsonRead.Array(group, "colliderGroups"))
            {
                // Checked against the list filled by the first pass, so that pass must be complete
                // by now.
                spring.ColliderGroups.Add(JsonRead.CheckIndex(collider, springs.ColliderGroups.Count, what + " collider group", ImportFailureReason.InvalidVrm));
            }
            springs.Springs.Add(spring);
            boneGroupIndex++;
        }
        return springs;
    }

    /// <summary>Reads "materialProperties" into each material: the shader it was made for and its values.</summary>
    public void ReadMaterialProperties()
    {
        // Entries match materials by position, not by name: entry 0 belongs to material 0. Surplus
        // entries are ignored, and materials beyond the last entry stay unchanged.
        var index = 0;
        foreach (var json in JsonRead.Array(m_Vrm, "materialProperties"))
        {
            if (index >= m_Model.Materials.Count)
            {
                break;
            }
            var properties = new Vrm0MaterialProperties
            {
                Shader = JsonRead.String(json, "shader"),
                RenderQueue = JsonRead.Int(json, "renderQueue", -1),
            };
            foreach (var p in JsonRead.Members(JsonRead.Object(json, "floatProperties")))
            {
                properties.Floats[p.Name] = JsonRead.AsFloat(p.Value);
            }
            foreach (var p in JsonRead.Members(JsonRead.Object(json, "vectorProperties")))
            {
                if (JsonRead.Floats(p.Value, 4) is { } v)
                {
                    properties.Vectors[p.Name] = new Vector4(v[0], v[1], v[2], v[3]);
                }
            }
            foreach (var p in JsonRead.Members(JsonRead.Object(json, "textureProperties")))
            {
                // An index outside the texture list is left out, so a stored texture value is a
                // valid index into the model's textures.
                if (JsonRead.AsInt(p.Value) is { } t && t >= 0 && t < m_Model.Textures.Count)
                {
                    properties.Textures[p.Name] = t;
                }
            }
            foreach (var p in JsonRead.Members(JsonRead.Object(json, "keywordMap")))
            {
                // Anything but a JSON true, such as 1 or "true", is stored as false.
                properties.Keywords[p.Name] = p.Value.ValueKind == JsonValueKind.True;
            }
            foreach (var p in JsonRead.Members(JsonRead.Object(json, "tagMap")))
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    properties.Tags[p.Name] = p.Value.GetString() ?? "";
                }
            }
            var material = m_Model.Materials[index];
            material.Vrm0Properties = properties;
            // The shader name decides the material kind: MToon needs an exact match, while the
            // unlit shaders share a prefix, so "VRM/UnlitTexture" counts too. With another shader
            // the material keeps the kind it already had.
            if (properties.Shader == "VRM/MToon")
            {
                material.Kind = MaterialKind.MToon;
            }
            else if (properties.Shader.StartsWith("VRM/Unlit", StringComparison.Ordinal))
            {
                material.Kind = MaterialKind.Unlit;
            }
            index++;
        }
    }

    /// <summary>
    /// Yields the root and then its descendants, parents before children. It runs lazily, so the
    /// caller can charge its budget between two nodes instead of after the whole walk.
    /// </summary>
    private IEnumerable<int> Subtree(int root)
    {
        var stack = new Stack<int>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            var children = m_Model.Nodes[node].Children;
            // Pushed last to first, so that the first child is popped first. If node 1 has
            // children 2 and 3, and 2 has child 4, the order is 1, 2, 4, 3.
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }

    // 0.x exporters write -1 for "none".
    private static int NonNegativeIndex(JsonElement json, string name, int count, string what)
    {
        // Missing and negative values both give -1, while an index past the end is an error: with
        // a count of 5, 4 is returned and 5 throws.
        var value = JsonRead.OptionalInt(json, name);
        if (value is not { } v || v < 0)
        {
            return -1;
        }
        return v < count ? v : throw new ModelImportException(ImportFailureReason.InvalidVrm, $"{what} refers to {v}, but there are {count}.");
    }

    /// <summary>
    /// A missing map gives the same 90 and 10 that replace its missing members, so a partly filled
    /// map and an absent one agree.
    /// </summary>
    private static LookAtRangeMap RangeMap(JsonElement json, string name) =>
        JsonRead.Object(json, name) is { } map
            ? new LookAtRangeMap(JsonRead.Float(map, "xRange", 90), JsonRead.Float(map, "yRange", 10))
            : new LookAtRangeMap(90, 10);

    /// <summary>
    /// Translates 0.x flags to the 1.0 spelling that MeshAnnotation also gets from the other
    /// reader; an unknown flag counts as "auto".
    /// </summary>
    private static string FirstPersonType(string flag) => flag switch
    {
        "Both" => "both",
        "ThirdPersonOnly" => "thirdPersonOnly",
        "FirstPersonOnly" => "firstPersonOnly",
        _ => "auto",
    };
}
