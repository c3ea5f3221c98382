/*
 * Assembles a character in a fixed order, because later steps rely on node numbering. Generate
 * adds the root, the bones and the hair chains, lists those nodes as joints, and adds the mesh
 * nodes after that. BuildBody then sweeps tubes and ellipsoids around the skeleton's rest
 * positions, with BuildArm and BuildLeg called per side, and the hair and face builders complete
 * the meshes. Skinning objects describe bone segments, and their Weigh method supplies the vertex
 * weights. TurnToFaceMinusZ is a separate step that changes a finished character in place.
 */
using System.Numerics;
using Pomelin.ContentBuilder.Geometry;
using Pomelin.ContentBuilder.Models;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// Builds a complete character from a style: skeleton, skinned body, hair on spring chains and a face with
/// expression targets. The result faces +Z; <see cref="TurnToFaceMinusZ"/> turns it for VRM 0.x files.
/// </summary>
public static class HumanoidGenerator
{
    /// <summary>
    /// Segments around arms, legs and neck; the wider torso and skirt add to it.
    /// </summary>
    private const int RingSegments = 14;

    public static HumanoidModel Generate(CharacterStyle style)
    {
        var skeleton = HumanoidSkeleton.Build(style);
        var model = new ModelDescription(style.Name);
        var humanoid = new HumanoidModel(style, model);
        // The root takes index 0 and is not a joint, which is what the minus one in Joint relies
        // on.
        int root = model.AddNode(new ModelNode(style.Name, -1, Vector3.Zero));

        foreach (var bone in HumanBone.All)
        {
            string? parentName = ParentOf(bone.VrmName);
            // The lookup works because HumanBone.All lists parents before children.
            int parent = parentName is null ? root : humanoid.HumanBones[parentName];
            var parentPosition = parentName is null ? Vector3.Zero : skeleton[parentName];
            // Skeleton positions are absolute, node translations relative to the parent, hence the
            // subtraction. Hips hang from the root at the origin.
            humanoid.HumanBones[bone.VrmName] = model.AddNode(new ModelNode(bone.NodeName, parent, skeleton[bone.VrmName] - parentPosition));
        }
        // Hair nodes must be added here, after the head bone and before the joint loop, or the
        // strands would have no joints to be skinned to.
        var chainPoints = HairBuilder.AddChains(humanoid, skeleton);

        // Every bone node is a joint, in node order, so a joint index is the node index minus one.
        for (int node = 1; node < model.Nodes.Count; node++)
        {
            model.Joints.Add(node);
        }
        // Added after the joint loop so that the mesh nodes do not become joints.
        int body = model.AddNode(new ModelNode("Body", root, Vector3.Zero));
        int face = model.AddNode(new ModelNode("Face", root, Vector3.Zero));

        AddMaterials(model, style);
        var bodyMesh = new ModelMesh("Body", body);
        model.Meshes.Add(bodyMesh);
        BuildBody(humanoid, skeleton, bodyMesh);
        HairBuilder.BuildHair(humanoid, skeleton, bodyMesh, chainPoints);

        var faceMesh = new ModelMesh("Face", face);
        model.Meshes.Add(faceMesh);
        humanoid.FaceMesh = model.Meshes.Count - 1;
        FaceBuilder.Build(humanoid, skeleton, faceMesh);

        // A collider's offset is relative to its node, so the head centre is expressed from the
        // head bone. The radius stays a little under the head's half width.
        humanoid.Colliders.Add((humanoid.HumanBones["head"], skeleton.HeadCenter - skeleton["head"], skeleton.HeadRadii.X * 0.95f));
        humanoid.Colliders.Add((humanoid.HumanBones["upperChest"], new Vector3(0, 0, -0.02f), style.ShoulderWidth * 0.3f * style.Girth));
        return humanoid;
    }

    /// <summary>Turns the whole character half a turn about Y (VRM 0.x models face -Z).</summary>
    public static void TurnToFaceMinusZ(HumanoidModel humanoid)
    {
        // Half a turn about Y maps (x, y, z) to (-x, y, -z). Generated nodes carry no rotation, so
        // negating X and Z of the local translations turns the whole hierarchy and leaves the
        // bones unrotated.
        var turn = Matrix4x4.CreateRotationY(MathF.PI);
        var model = humanoid.Model;
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            model.Nodes[i] = node with { Translation = new Vector3(-node.Translation.X, node.Translation.Y, -node.Translation.Z) };
        }
        foreach (var part in model.Meshes.SelectMany(m => m.Parts))
        {
            // Vertices are stored in model space, so they need the same turn as the nodes or the
            // skin would no longer match its bones.
            part.Transform(turn);
        }
        for (int i = 0; i < humanoid.Colliders.Count; i++)
        {
            var (node, offset, radius) = humanoid.Colliders[i];
            // Offsets turn like translations; the radius is unaffected. Spring chains refer to
            // nodes by index and need no change.
            humanoid.Colliders[i] = (node, new Vector3(-offset.X, offset.Y, -offset.Z), radius);
        }
    }

    /// <summary>
    /// Converts a bone name to its index in the joint list. The offset holds as long as the root is
    /// the sole node before the bones; it does not apply to the Body and Face nodes.
    /// </summary>
    public static int Joint(HumanoidModel humanoid, string vrmName) => humanoid.HumanBones[vrmName] - 1;

    /// <summary>
    /// Returns the parent's VRM name, or null for the hips, which hang from the root.
    /// </summary>
    private static string? ParentOf(string vrm)
    {
        switch (vrm)
        {
            case "hips": return null;
            case "spine": return "hips";
            case "chest": return "spine";
            case "upperChest": return "chest";
            case "neck": return "upperChest";
            case "head": return "neck";
            case "leftEye" or "rightEye": return "head";
        }
        string side = vrm.StartsWith("left", StringComparison.Ordinal) ? "left" : "right";
        // Cutting off the side lets one table serve both: leftThumbDistal becomes ThumbDistal, and
        // its parent is leftThumbIntermediate.
        string part = vrm[side.Length..];
        switch (part)
        {
            case "Shoulder": return "upperChest";
            case "UpperArm": return side + "Shoulder";
            case "LowerArm": return side + "UpperArm";
            case "Hand": return side + "LowerArm";
            case "UpperLeg": return "hips";
            case "LowerLeg": return side + "UpperLeg";
            case "Foot": return side + "LowerLeg";
            case "Toes": return side + "Foot";
        }
        foreach (var finger in HumanBone.FingerNames)
        {
            if (part == finger + "Proximal") return side + "Hand";
            if (part == finger + "Intermediate") return side + finger + "Proximal";
            if (part == finger + "Distal") return side + finger + "Intermediate";
        }
        throw new ArgumentException($"Unknown bone {vrm}.", nameof(vrm));
    }

    /// <summary>
    /// Materials carry the Palette names under which the builders request mesh parts, so a new part
    /// name needs an entry here.
    /// </summary>
    private static void AddMaterials(ModelDescription model, CharacterStyle style)
    {
        Vector4 Opaque(Vector3 c) => new(c, 1);
        // The shade colour keeps most of the red and cuts green and blue, so shaded skin turns
        // warmer and not grey.
        model.Materials.Add(new ModelMaterial(Palette.Skin, Opaque(style.SkinColor)) { ShadeColor = new Vector4(style.SkinColor * new Vector3(0.95f, 0.72f, 0.7f), 1) });
        model.Materials.Add(new ModelMaterial(Palette.Hair, Opaque(style.HairColor)) { Roughness = 0.55f });
        model.Materials.Add(new ModelMaterial(Palette.Top, Opaque(style.TopColor)));
        model.Materials.Add(new ModelMaterial(Palette.Bottom, Opaque(style.BottomColor)));
        model.Materials.Add(new ModelMaterial(Palette.Shoes, Opaque(style.ShoeColor)) { Roughness = 0.5f });
        model.Materials.Add(new ModelMaterial(Palette.Accent, Opaque(style.AccentColor)));
        // Eyes, highlights, mouth and brows are thin shapes lying on the face, so they get no
        // outline.
        model.Materials.Add(new ModelMaterial(Palette.Eye, Opaque(style.EyeColor)) { Roughness = 0.3f, OutlineWidth = 0 });
        model.Materials.Add(new ModelMaterial(Palette.EyeHighlight, new Vector4(1, 1, 1, 1)) { Unlit = true, OutlineWidth = 0 });
        model.Materials.Add(new ModelMaterial(Palette.Mouth, new Vector4(0.55f, 0.2f, 0.24f, 1)) { OutlineWidth = 0 });
        model.Materials.Add(new ModelMaterial(Palette.Brow, Opaque(style.HairColor * 0.6f)) { OutlineWidth = 0 });
    }

    /// <summary>
    /// Adds torso, neck, head, limbs and the optional skirt. The pieces are separate surfaces that
    /// overlap and are not welded together.
    /// </summary>
    private static void BuildBody(HumanoidModel humanoid, HumanoidSkeleton sk, ModelMesh mesh)
    {
        var style = humanoid.Style;
        int J(string bone) => Joint(humanoid, bone);
        float torso = sk.TorsoLength;
        // The torso depths below are for a trunk of 0.53 m and girth 1; this factor scales them to
        // the actual one.
        float depthScale = torso / 0.53f * style.Girth;
        float hipY = sk.HipHeight;
        // A large head takes a smaller share for the neck, or the neck would grow with it: a 0.22
        // m head at 0.19 gives a radius of about 0.042 m.
        float neckRadius = sk.HeadHeight * (style.HeadShare > 0.2f ? 0.13f : 0.19f) * style.LimbThickness;

        // Torso: elliptic rings from the crotch to the neck.
        var spine = new Skinning()
            .Add(J("hips"), sk["hips"] - new Vector3(0, torso * 0.2f, 0), sk["spine"])
            .Add(J("spine"), sk["spine"], sk["chest"])
            .Add(J("chest"), sk["chest"], sk["upperChest"])
            .Add(J("upperChest"), sk["upperChest"], sk["neck"] - new Vector3(0, torso * 0.05f, 0))
            .Add(J("neck"), sk["neck"], sk["head"]);
        float hw = style.HipWidth * style.Girth;
        float sw = style.ShoulderWidth * style.Girth;
        // F is the height above the hips as a share of the torso length, negative below them.
        // Style widths are full widths, so the factors here already include the halving. At F =
        // 0.42 the default widths give (0.14 + 0.108) * 0.52 = 0.129 m; a girth above 1.1 widens
        // this ring by another 15%.
        var keys = new (float F, float HalfWidth, float HalfDepth)[]
        {
            (-0.16f, hw * 0.5f, 0.07f * depthScale),
            (-0.02f, hw * 0.8f, 0.092f * depthScale),
            (0.2f, hw * 0.76f, 0.088f * depthScale),
            (0.42f, (hw * 0.7f + sw * 0.3f) * 0.52f * (style.Girth > 1.1f ? 1.15f : 1f), 0.084f * depthScale),
            (0.7f, sw * 0.41f, 0.098f * depthScale),
            (0.88f, sw * 0.4f, 0.082f * depthScale),
            (0.96f, neckRadius * 1.8f, neckRadius * 1.5f),
            (1.0f, neckRadius * 1.05f, neckRadius * 1.05f),
        };
        var rings = keys.Select(k => (new Vector3(0, hipY + torso * k.F, 0.005f), new Vector2(k.HalfWidth, k.HalfDepth))).ToList();
        // Smooth turns the 8 key rings into 15. The lower end is capped; the upper end is left
        // open around the neck.
        Shapes.Tube(mesh.Part(Palette.Top), Smooth(rings), RingSegments + 4, spine.Weigh, capStart: true, capEnd: false);

        // Neck, into the head.
        var neck = new Skinning().Add(J("neck"), sk["neck"], sk["head"]).Add(J("head"), sk["head"], sk.HeadCenter).Add(J("upperChest"), sk["upperChest"], sk["neck"]);
        // Starts a little below the neck joint, inside the collar, and runs up into the head, so
        // neither open end needs a cap.
        Shapes.Tube(mesh.Part(Palette.Skin), new[]
        {
            (sk["neck"] - new Vector3(0, torso * 0.03f, 0), new Vector2(neckRadius)),
            (sk["head"] + new Vector3(0, sk.HeadRadii.Y * 0.4f, -0.01f), new Vector2(neckRadius * 0.95f)),
        }, RingSegments, neck.Weigh, capStart: false, capEnd: false);

        // Head: rigid, the face features sit on its front.
        Shapes.Ellipsoid(mesh.Part(Palette.Skin), sk.HeadCenter, sk.HeadRadii, 16, 24, _ => VertexSkin.Rigid(J("head")));

        foreach (var (side, sign) in HumanoidSkeleton.Sides)
        {
            BuildArm(humanoid, sk, mesh, side, sign);
            BuildLeg(humanoid, sk, mesh, side, sign);
        }
        if (style.HasSkirt)
        {
            // Weighted to the hips and both thighs, so the cloth follows the legs when they move.
            var skirt = new Skinning()
                .Add(J("hips"), sk["hips"], sk["spine"])
                .Add(J("leftUpperLeg"), sk["leftUpperLeg"], sk["leftLowerLeg"])
                .Add(J("rightUpperLeg"), sk["rightUpperLeg"], sk["rightLowerLeg"]);
            float top = hipY + torso * 0.3f;
            // The hem lies 55% of the way from the hips to the knee: hips at 0.8 and knee at 0.44
            // put it at 0.602.
            float bottom = hipY - (hipY - sk["leftLowerLeg"].Y) * 0.55f;
            var skirtRings = new List<(Vector3, Vector2)>
            {
                (new Vector3(0, top, 0.005f), new Vector2(hw * 0.8f, 0.095f * depthScale)),
                (new Vector3(0, (top + bottom) / 2, 0.005f), new Vector2(hw * 1.05f, 0.13f * depthScale)),
                (new Vector3(0, bottom, 0.005f), new Vector2(hw * 1.4f, 0.19f * depthScale)),
            };
            Shapes.Tube(mesh.Part(Palette.Bottom), skirtRings, RingSegments + 10, skirt.Weigh, capStart: false, capEnd: false);
            // An inside copy wound the other way, so the skirt looks solid from below.
            var inner = new MeshPart(Palette.Bottom);
            // The radii shrink by 1.5% so the two layers do not coincide and flicker.
            Shapes.Tube(inner, skirtRings.Select(r => (r.Item1, r.Item2 * 0.985f)).ToList(), RingSegments + 10, skirt.Weigh, capStart: false, capEnd: false);
            var target = mesh.Part(Palette.Bottom);
            // Read after the outer skirt is in the part and before the inner vertices are added,
            // so the copied indices can be shifted to their new place.
            int offset = target.VertexCount;
            for (int i = 0; i < inner.VertexCount; i++)
            {
                target.AddVertex(inner.Positions[i], -inner.Normals[i], inner.Skin[i]);
            }
            for (int i = 0; i < inner.Indices.Count; i += 3)
            {
                // Swapping the last two corners reverses the winding, which has to agree with the
                // negated normals above.
                target.AddTriangle(offset + inner.Indices[i], offset + inner.Indices[i + 2], offset + inner.Indices[i + 1]);
            }
        }
    }

    /// <summary>
    /// Builds sleeve, bare arm, palm and fingers for one side. The arm stretches along X, and sign
    /// gives its direction.
    /// </summary>
    private static void BuildArm(HumanoidModel humanoid, HumanoidSkeleton sk, ModelMesh mesh, string side, float sign)
    {
        var style = humanoid.Style;
        int J(string bone) => Joint(humanoid, side + bone);
        // The radii are meant for an arm of 0.5 m. The floor of 0.8 stops short arms from getting
        // too thin: a 0.3 m arm would give 0.6 and uses 0.8.
        float scale = MathF.Max(sk.ArmLength / 0.5f, 0.8f) * style.LimbThickness * 1.25f;
        var upper = sk[side + "UpperArm"];
        var lower = sk[side + "LowerArm"];
        var hand = sk[side + "Hand"];
        var arm = new Skinning()
            .Add(Joint(humanoid, "upperChest"), sk["upperChest"], sk[side + "Shoulder"])
            .Add(J("Shoulder"), sk[side + "Shoulder"], upper)
            .Add(J("UpperArm"), upper, lower)
            .Add(J("LowerArm"), lower, hand)
            .Add(J("Hand"), hand, hand + new Vector3(sign * sk.HandLength * 0.4f, 0, 0));
        // Starts slightly toward the body from the shoulder joint, so the open end of the sleeve
        // is sunk in the torso.
        var start = upper - new Vector3(sign * sk.ArmLength * 0.03f, 0, 0);
        (Vector3, Vector2) Ring(float t, float radius) => (Vector3.Lerp(start, hand, t), new Vector2(radius * scale * (1 + 0.1f * style.Girth - 0.1f)));
        // Short sleeves in the top colour, bare skin below.
        Shapes.Tube(mesh.Part(Palette.Top), new[] { Ring(0, 0.05f), Ring(0.15f, 0.05f), Ring(0.4f, 0.046f) }, RingSegments, arm.Weigh, capStart: false, capEnd: true);
        // The skin tube begins at 0.1, inside the sleeve that ends at 0.4, and is thinner there
        // (0.04 against 0.05), so it does not poke through. It ends at 1.02, just past the wrist
        // and inside the palm.
        Shapes.Tube(mesh.Part(Palette.Skin), new[] { Ring(0.1f, 0.04f), Ring(0.3f, 0.04f), Ring(0.535f, 0.034f), Ring(0.8f, 0.031f), Ring(1.02f, 0.024f) }, RingSegments, arm.Weigh, capStart: false, capEnd: false);

        // Palm, then three-segment fingers blended across their joints.
        var palmSkin = new Skinning().Add(J("Hand"), hand, hand + new Vector3(sign * sk.HandLength * 0.45f, 0, 0)).Add(J("LowerArm"), lower, hand);
        Shapes.Ellipsoid(mesh.Part(Palette.Skin), hand + new Vector3(sign * sk.HandLength * 0.25f, -0.004f, 0),
            new Vector3(sk.HandLength * 0.3f, sk.HandLength * 0.1f, sk.HandLength * 0.24f), 6, 10, palmSkin.Weigh);
        foreach (var finger in HumanBone.FingerNames)
        {
            var p = sk[side + finger + "Proximal"];
            var i = sk[side + finger + "Intermediate"];
            var d = sk[side + finger + "Distal"];
            var tip = sk.FingerTip(side, finger);
            // The hand segment lets the finger's base blend into the palm when the proximal joint
            // bends.
            var fingerSkin = new Skinning()
                .Add(J("Hand"), hand, p)
                .Add(J(finger + "Proximal"), p, i)
                .Add(J(finger + "Intermediate"), i, d)
                .Add(J(finger + "Distal"), d, tip);
            float r = sk.HandLength * (finger == "Thumb" ? 0.075f : 0.06f);
            // The first ring is set back by 0.3 of the first segment, which buries the finger's
            // base in the palm.
            Shapes.Tube(mesh.Part(Palette.Skin), new[]
            {
                (p - (i - p) * 0.3f, new Vector2(r)), (i, new Vector2(r * 0.95f)), (d, new Vector2(r * 0.9f)), (tip, new Vector2(r * 0.75f)),
            }, 8, fingerSkin.Weigh);
        }
    }

    /// <summary>
    /// Builds one leg as two overlapping tubes plus a shoe; the skirt flag decides the materials
    /// and where the tubes meet.
    /// </summary>
    private static void BuildLeg(HumanoidModel humanoid, HumanoidSkeleton sk, ModelMesh mesh, string side, float sign)
    {
        var style = humanoid.Style;
        int J(string bone) => Joint(humanoid, side + bone);
        // The radii are meant for a hip height of 0.79 m, with a floor of 0.75 so short legs stay
        // sturdy.
        float scale = MathF.Max(sk.HipHeight / 0.79f, 0.75f) * style.LimbThickness;
        // Legs take on 80% of the change in girth: 1.5 becomes 1.4.
        float girth = 1 + (style.Girth - 1) * 0.8f;
        var upper = sk[side + "UpperLeg"];
        var lower = sk[side + "LowerLeg"];
        var foot = sk[side + "Foot"];
        var toes = sk[side + "Toes"];
        var leg = new Skinning()
            .Add(Joint(humanoid, "hips"), sk["hips"], upper)
            .Add(J("UpperLeg"), upper, lower)
            .Add(J("LowerLeg"), lower, foot)
            .Add(J("Foot"), foot, toes);
        // Moved 1 cm toward the middle and up by 8% of the hip height, so the open top of the leg
        // is hidden in the torso.
        var top = upper + new Vector3(-sign * 0.01f, sk.HipHeight * 0.08f, 0);
        (Vector3, Vector2) Ring(Vector3 at, float radius) => (at, new Vector2(radius * scale * girth, radius * scale * girth * 0.95f));
        var knee = lower;
        var ankle = foot + new Vector3(0, sk.HipHeight * 0.02f, 0);
        string legMaterial = style.HasSkirt ? Palette.Skin : Palette.Bottom;
        Shapes.Tube(mesh.Part(legMaterial), new[]
        {
            Ring(top, 0.082f), Ring(Vector3.Lerp(top, knee, 0.45f), 0.07f), Ring(knee, 0.052f),
            Ring(Vector3.Lerp(knee, ankle, style.HasSkirt ? 0.3f : 0.45f), 0.05f),
        }, RingSegments, leg.Weigh, capStart: false, capEnd: false);
        // Socks under a skirt, trouser hems otherwise.
        string lowMaterial = style.HasSkirt ? Palette.Accent : Palette.Bottom;
        // Starts 2% of the shin above the end of the upper tube and is slightly wider (0.052
        // against 0.05), so the seam is covered without a gap.
        Shapes.Tube(mesh.Part(lowMaterial), new[]
        {
            Ring(Vector3.Lerp(knee, ankle, style.HasSkirt ? 0.28f : 0.43f), 0.052f), Ring(Vector3.Lerp(knee, ankle, 0.7f), 0.042f), Ring(ankle, 0.036f),
            Ring(ankle - new Vector3(0, sk.HipHeight * 0.03f, 0), 0.034f),
        }, RingSegments, leg.Weigh, capStart: false, capEnd: false);

        // Split between foot and toes so the shoe bends when the toes do.
        var shoeSkin = new Skinning().Add(J("Foot"), foot, toes).Add(J("Toes"), toes, toes + new Vector3(0, 0, sk.FootLength * 0.3f));
        var shoeCenter = new Vector3(foot.X, sk.HipHeight * 0.045f, (foot.Z + toes.Z) * 0.5f + sk.FootLength * 0.08f);
        // The last function flattens the sole: straight down it gives 0.75, so the lowest point is
        // 0.045 - 0.06 * 0.75 = 0 of the hip height, level with the ground.
        Shapes.Ellipsoid(mesh.Part(Palette.Shoes), shoeCenter,
            new Vector3(sk.FootLength * 0.3f * girth, sk.HipHeight * 0.06f, sk.FootLength * 0.62f), 8, 14, shoeSkin.Weigh,
            dir => dir.Y < -0.2f ? 0.75f + 0.25f * (1 + dir.Y) : 1f);
    }

    /// <summary>Inserts midpoints so the torso outline is round rather than faceted.</summary>
    private static List<(Vector3 Center, Vector2 Radii)> Smooth(List<(Vector3 Center, Vector2 Radii)> rings)
    {
        // Turns n rings into 2n - 1, keeping the given ones unchanged.
        var result = new List<(Vector3, Vector2)>();
        for (int i = 0; i < rings.Count; i++)
        {
            result.Add(rings[i]);
            if (i + 1 < rings.Count)
            {
                // At either end the missing neighbour is replaced by the end ring itself.
                var prev = rings[Math.Max(0, i - 1)];
                var next = rings[Math.Min(rings.Count - 1, i + 2)];
                // Catmull-Rom midpoint of the radii; the centre is on a straight line.
                var radii = (-prev.Radii + 9 * rings[i].Radii + 9 * rings[i + 1].Radii - next.Radii) / 16;
                result.Add(((rings[i].Center + rings[i + 1].Center) / 2, radii));
            }
        }
        return result;
    }
}
