/*
 * Generates the avatars in memory and parses them with SharpGLTF, so neither the committed files
 * nor the app's importer play a part. Entry finds an avatar by name and Bytes writes it as VRM or
 * GLB; the tests then check skeleton, skin, face targets, size and facing. For VRM data, GlbJson
 * reads the raw JSON of the same bytes, and the indices found there are resolved against the
 * parsed model.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.ContentBuilder.Humanoid;
using SharpGLTF.Schema2;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>
/// A failure here points to the styles or the writer, whatever state the committed files are in.
/// </summary>
public class OfficialAvatarTests
{
    public static TheoryData<string> Avatars() => new(OfficialAvatars.All.Select(a => a.Style.Name));

    /// <summary>
    /// Single throws on an unknown or repeated name, so a mistyped name cannot pass unnoticed.
    /// </summary>
    private static OfficialAvatars.Entry Entry(string name) => OfficialAvatars.All.Single(a => a.Style.Name == name);

    private static byte[] Bytes(OfficialAvatars.Entry entry) =>
        entry.IsVrm ? AvatarWriter.WriteVrm(entry.Style) : AvatarWriter.WriteGlb(entry.Style);

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Every_humanoid_bone_is_a_joint_of_the_one_skin(string name)
    {
        var model = ModelRoot.ParseGLB(Bytes(Entry(name)));

        var skin = Assert.Single(model.LogicalSkins);
        var jointNames = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToHashSet();
        // Pins the size of the bone table, so a bone dropped from it is noticed even though the
        // loop below would still pass.
        Assert.Equal(54, HumanBone.All.Count);
        foreach (var bone in HumanBone.All)
        {
            Assert.Contains(bone.NodeName, jointNames);
        }
        Assert.Contains(jointNames, n => n.StartsWith("Hair_", StringComparison.Ordinal));
        // The skeleton is in T-pose: arms reach sideways at shoulder height.
        var leftHand = model.LogicalNodes.Single(n => n.Name == "LeftHand").WorldMatrix.Translation;
        // LeftArm is the upper arm, whose joint sits at the shoulder. The hand must be within 1 cm
        // of its height and more than 20 cm out to the side.
        var leftArm = model.LogicalNodes.Single(n => n.Name == "LeftArm").WorldMatrix.Translation;
        Assert.True(MathF.Abs(leftHand.Y - leftArm.Y) < 0.01f);
        Assert.True(MathF.Abs(leftHand.X - leftArm.X) > 0.2f);
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_bind_pose_is_the_rest_pose(string name)
    {
        var skin = ModelRoot.ParseGLB(Bytes(Entry(name))).LogicalSkins.Single();

        for (int i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            // System.Numerics multiplies row vectors, so the inverse bind matrix comes first and
            // the joint's world matrix second. A joint at height 1 has an inverse bind that moves
            // by -1, and the product moves by 0. Without this match the mesh would be distorted
            // before any pose is applied.
            var product = inverseBind * joint.WorldMatrix;
            Assert.True(Vector3.Distance(product.Translation, Vector3.Zero) < 1e-4f && MathF.Abs(product.M11 - 1) < 1e-4f,
                $"{joint.Name}: the inverse bind matrix does not undo the rest transform");
        }
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Skin_weights_add_up_to_one_and_blend_at_the_elbows(string name)
    {
        var model = ModelRoot.ParseGLB(Bytes(Entry(name)));
        var skin = model.LogicalSkins[0];
        // JOINTS_0 holds positions in the skin's joint list, not node indices, so the two arm
        // joints are looked up by that position.
        int lowerArm = Enumerable.Range(0, skin.JointsCount).Single(i => skin.GetJoint(i).Joint.Name == "LeftForeArm");
        int upperArm = Enumerable.Range(0, skin.JointsCount).Single(i => skin.GetJoint(i).Joint.Name == "LeftArm");
        bool blended = false;
        foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
        {
            var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
            var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
            for (int i = 0; i < weights.Count; i++)
            {
                var w = weights[i];
                // The tolerance of 0.001 allows for rounding in the stored weights.
                Assert.InRange(w.X + w.Y + w.Z + w.W, 0.999f, 1.001f);
                // A joint can stand in any of the four slots, so all matching ones are added up.
                // With joints (7, 8, 0, 0) and weights (0.6, 0.4, 0, 0), joint 7 has 0.6 and joint
                // 8 has 0.4, which counts as a blend. Unused slots add nothing because their
                // weight is 0.
                float Share(int joint) => (joints[i].X == joint ? w.X : 0) + (joints[i].Y == joint ? w.Y : 0) + (joints[i].Z == joint ? w.Z : 0) + (joints[i].W == joint ? w.W : 0);
                if (Share(upperArm) is > 0.2f and < 0.8f && Share(lowerArm) is > 0.2f and < 0.8f)
                {
                    blended = true;
                }
            }
        }
        // One shared vertex is enough; with none, the elbow would bend as two rigid pieces.
        Assert.True(blended, "no vertex is shared between the upper and lower arm");
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Each_expression_target_moves_the_face(string name)
    {
        var model = ModelRoot.ParseGLB(Bytes(Entry(name)));
        var face = model.LogicalMeshes.Single(m => m.Name == "Face");
        // glTF morph targets have no name of their own, so the names are kept in the mesh extras,
        // in target order.
        var names = face.Extras!["targetNames"]!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
        Assert.Equal(FaceBuilder.Targets, names);
        for (int t = 0; t < names.Length; t++)
        {
            // Target positions are offsets from the base mesh, so their length is the distance
            // moved. The largest over all primitives must exceed 2 mm, as a target may leave some
            // primitives still.
            float largest = face.Primitives
                .SelectMany(p => p.GetMorphTargetAccessors(t)["POSITION"].AsVector3Array())
                .Max(d => d.Length());
            Assert.True(largest > 0.002f, $"{names[t]} moves nothing");
        }
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Glb_avatars_face_plus_z_and_vrm_avatars_face_minus_z(string name)
    {
        var entry = Entry(name);
        var model = ModelRoot.ParseGLB(Bytes(entry));
        var leftEye = model.LogicalNodes.Single(n => n.Name == "LeftEye").WorldMatrix.Translation;
        var head = model.LogicalNodes.Single(n => n.Name == "Head").WorldMatrix.Translation;
        // Multiplying by this sign lets one comparison serve both formats: a VRM eye 0.08 in front
        // of the head has a Z difference of -0.08, which becomes 0.08.
        float forward = entry.IsVrm ? -1 : 1;
        Assert.True((leftEye.Z - head.Z) * forward > 0, "the eyes are not on the front");
        // Facing +Z the character's left is +X; facing -Z it is -X.
        Assert.True(leftEye.X * forward > 0);
    }

    [Fact]
    public void The_four_characters_are_distinct_in_size()
    {
        // The height is the highest vertex of any mesh, so hair and anything worn on the head
        // count too.
        float Height(OfficialAvatars.Entry e) => ModelRoot.ParseGLB(Bytes(e)).LogicalMeshes
            .SelectMany(m => m.Primitives).Max(p => p.GetVertexAccessor("POSITION").AsVector3Array().Max(v => v.Y));
        // Measures depth from front to back: the largest distance from the Z = 0 plane among Body
        // vertices in the Top material with Y between 0.4 and 1.6. Along X, the arms stretched out
        // in T-pose could count as well. Max throws if no vertex qualifies.
        float Width(OfficialAvatars.Entry e) => ModelRoot.ParseGLB(Bytes(e)).LogicalMeshes.Single(m => m.Name == "Body")
            .Primitives.Where(p => p.Material.Name == Palette.Top).Max(p => p.GetVertexAccessor("POSITION").AsVector3Array().Where(v => MathF.Abs(v.Y - 1) < 0.6f).Max(v => MathF.Abs(v.Z)));
        var orvel = Entry("Orvel");
        Assert.True(Height(orvel) < 1.05f, "the petit one is not short");
        Assert.All(OfficialAvatars.All.Where(e => e != orvel), e => Assert.True(Height(e) > 1.4f));
        var vesnia = Entry("Vesnia");
        Assert.All(OfficialAvatars.All.Where(e => e != vesnia), e => Assert.True(Width(e) < Width(vesnia), $"{e.Style.Name} is as broad as the wide one"));
    }

    [Fact]
    public void Only_quill_and_lumahare_are_vrm()
    {
        // Sorted first, so this check does not depend on the order of the list.
        Assert.Equal(new[] { "Lumahare", "Quill" }, OfficialAvatars.All.Where(a => a.IsVrm).Select(a => a.Style.Name).Order());
        // Here both order and letter case count, including the small first letter of lumahare.
        Assert.Equal(
            new[] { "Avatars/Lumahare/lumahare", "Avatars/Orvel/Orvel", "Avatars/Vesnia/Vesnia", "Avatars/Quill/Quill" },
            OfficialAvatars.All.Select(a => a.ResourcePath));
    }

    [Theory]
    [InlineData("Lumahare")]
    [InlineData("Quill")]
    public void Vrm_extension_describes_the_humanoid_expressions_springs_and_materials(string name)
    {
        var entry = Entry(name);
        var bytes = Bytes(entry);
        // Both readers get the same bytes, so an index in the JSON points to the same node, mesh
        // or material in the parsed model.
        var json = GlbJson.Read(bytes);
        var model = ModelRoot.ParseGLB(bytes);
        var vrm = json["extensions"]!["VRM"]!.AsObject();
        Assert.Contains("VRM", json["extensionsUsed"]!.AsArray().Select(n => n!.GetValue<string>()));

        Assert.Equal(name, vrm["meta"]!["title"]!.GetValue<string>());
        Assert.Equal(entry.Style.Author, vrm["meta"]!["author"]!.GetValue<string>());

        // Maps each VRM bone name to its node index; a bone listed twice would throw here.
        var bones = vrm["humanoid"]!["humanBones"]!.AsArray().ToDictionary(b => b!["bone"]!.GetValue<string>(), b => b!["node"]!.GetValue<int>());
        Assert.Equal(HumanBone.All.Count, bones.Count);
        foreach (var bone in HumanBone.All)
        {
            Assert.Equal(bone.NodeName, model.LogicalNodes[bones[bone.VrmName]].Name);
        }
        // Adds a sample of optional bones from the torso, toes, eyes and fingers to the ones VRM
        // requires.
        foreach (var required in HumanBone.MandatoryVrmNames.Concat(new[] { "chest", "upperChest", "neck", "leftShoulder", "rightToes", "leftEye", "rightLittleDistal" }))
        {
            Assert.True(bones.ContainsKey(required), required);
        }

        // The index is kept beside the mesh because the binds below refer to meshes by number.
        var faceMesh = model.LogicalMeshes.Select((m, i) => (m, i)).Single(x => x.m.Name == "Face");
        var groups = vrm["blendShapeMaster"]!["blendShapeGroups"]!.AsArray();
        var presets = groups.Select(g => g!["presetName"]!.GetValue<string>()).ToList();
        foreach (var preset in new[] { "neutral", "joy", "angry", "sorrow", "fun", "blink", "blink_l", "blink_r", "a", "i", "u", "e", "o" })
        {
            Assert.Contains(preset, presets);
        }
        var surprised = groups.Single(g => g!["name"]!.GetValue<string>() == "Surprised")!;
        Assert.NotEmpty(surprised["binds"]!.AsArray());
        // In VRM 0.x a bind names a mesh and a morph target by index. A wrong mesh or an index
        // past the last target would leave the expression without effect on the face.
        foreach (var bind in groups.SelectMany(g => g!["binds"]!.AsArray()))
        {
            Assert.Equal(faceMesh.i, bind!["mesh"]!.GetValue<int>());
            Assert.InRange(bind["index"]!.GetValue<int>(), 0, faceMesh.m.Primitives[0].MorphTargetsCount - 1);
        }

        var springs = vrm["secondaryAnimation"]!.AsObject();
        var boneGroups = springs["boneGroups"]!.AsArray();
        Assert.NotEmpty(boneGroups);
        // Only hair may swing: a body bone in a spring group would be moved by the spring as well
        // as by the animation.
        foreach (var group in boneGroups)
        {
            foreach (var node in group!["bones"]!.AsArray())
            {
                Assert.StartsWith("Hair_", model.LogicalNodes[node!.GetValue<int>()].Name);
            }
        }
        Assert.Equal(2, springs["colliderGroups"]!.AsArray().Count);

        var materials = vrm["materialProperties"]!.AsArray();
        // VRM 0.x pairs material properties with glTF materials by position, so the names must
        // agree in order and in number.
        Assert.Equal(model.LogicalMaterials.Select(m => m.Name), materials.Select(m => m!["name"]!.GetValue<string>()));
        Assert.All(materials, m => Assert.Equal("VRM/MToon", m!["shader"]!.GetValue<string>()));
    }

    [Fact]
    public void Glb_avatars_carry_no_vrm_extension()
    {
        var json = GlbJson.Read(AvatarWriter.WriteGlb(Entry("Orvel").Style));
        // The whole root extensions object must be absent, which is stricter than having no VRM
        // entry in it.
        Assert.Null(json["extensions"]);
    }
}
