/*
 * Adds the VRM components to a model whose nodes, meshes and renderers are already built, finding
 * nodes by their index in the context. Build is the entry; for a VRM model it attaches the meta
 * data, then fills the humanoid map, the expressions and the look-at in that order, and hands
 * spring bones to SpringBoneBuilder. The steps share state only through the context: the look-at
 * picks up the proxy that the expression step stored there. Duplicate bone names, unusable
 * expressions and undriven binds are logged, and the import goes on.
 */
using Pomelin.Engine.Animation;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Import.Vrm;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Anim = Pomelin.Engine.Animation;
using VrmFile = Pomelin.Engine.Import.Vrm;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// The VRM parts of a built model: the meta data on a <see cref="VrmMetaData"/>, the humanoid map by node name, the
/// expressions on a <see cref="BlendShapeProxy"/>, eye gaze on a <see cref="LookAtHead"/> and the spring bones with
/// their collider groups, all on the root (collider groups on their bones).
/// </summary>
internal static class VrmObjectBuilder
{
    /// <summary>
    /// ModelBuilder.Build calls this last, after BuildRenderers: morph binds are resolved through
    /// the SkinnedMeshRenderer on each node, so run any earlier they would find no targets.
    /// </summary>
    public static void Build(ModelDescription model, ModelImportContext context)
    {
        if (model.Vrm is { } vrm)
        {
            context.Root.AddComponent<VrmMetaData>().Meta = vrm.Meta;
            BuildHumanoidMap(vrm, context);
            // Must run before BuildLookAt, which reads context.BlendShapeProxy; in the other order
            // the look-at would get a null proxy.
            BuildExpressions(model, vrm, context);
            BuildLookAt(vrm, context);
        }
        // Tested apart from the VRM data, because a model may carry spring bones without a VRM
        // description.
        if (model.SpringBones is { } springs)
        {
            SpringBoneBuilder.Build(springs, context);
        }
    }

    /// <summary>
    /// The map is keyed by object name, not node index, so names must be unique for all the bones
    /// to be found.
    /// </summary>
    private static void BuildHumanoidMap(VrmDescription vrm, ModelImportContext context)
    {
        foreach (var (bone, node) in vrm.HumanBones)
        {
            var go = context.Nodes[node];
            // Marked before the name check, so a bone that loses its place in the map to a
            // namesake still counts as a bone. The marks are a set, so a node already marked by
            // BuildNodes is not entered twice.
            context.MarkBone(go);
            // The first bone enumerated keeps the name: if two bones sit on nodes both called
            // "Arm", the second is logged and left out of the map.
            if (!context.HumanoidMap.TryAdd(go.Name, bone))
            {
                Log.Warning($"Two humanoid bones share the node name \"{go.Name}\"; only {context.HumanoidMap[go.Name]} is mapped by name.");
            }
        }
    }

    private static void BuildExpressions(ModelDescription model, VrmDescription vrm, ModelImportContext context)
    {
        var proxy = context.Root.AddComponent<BlendShapeProxy>();
        // Stored even when the file lists no expressions, so a VRM model has a proxy for the
        // look-at to refer to.
        context.BlendShapeProxy = proxy;
        var skippedBinds = 0;
        foreach (var source in vrm.Expressions)
        {
            var key = Key(source);
            // The first expression with a key wins. A null key means a custom expression without a
            // name, which could not be addressed later.
            if (key is null || proxy.HasExpression(key.Value))
            {
                Log.Warning($"The VRM expression \"{source.Name}\" is nameless or listed twice; it is skipped.");
                continue;
            }
            var expression = new Expression(key.Value)
            {
                IsBinary = source.IsBinary,
                OverrideBlink = Override(source.OverrideBlink),
                OverrideLookAt = Override(source.OverrideLookAt),
                OverrideMouth = Override(source.OverrideMouth),
            };
            foreach (var bind in source.MorphTargetBinds)
            {
                // One bind can reach several renderers: a 0.x bind on a mesh drawn by two nodes is
                // added to the expression twice, once per renderer.
                foreach (var target in Targets(model, context, bind))
                {
                    // An index past the renderer's last blend shape is dropped without a warning:
                    // with 5 shapes, 4 is the highest that binds.
                    if (bind.MorphTarget < target.BlendShapeCount)
                    {
                        // The finite test has to come before the clamp, since Math.Clamp passes
                        // NaN through. NaN and infinity give 0, while 1.5 gives 1.
                        expression.Bind(target, bind.MorphTarget, Math.Clamp(float.IsFinite(bind.Weight) ? bind.Weight : 0, 0, 1));
                    }
                }
            }
            // Only counted here, for one summary warning after the loop; expressions skipped above
            // do not add to the number.
            skippedBinds += source.MaterialColorBinds.Count + source.TextureTransformBinds.Count;
            proxy.AddExpression(expression);
        }
        if (skippedBinds > 0)
        {
            Log.Warning($"The VRM expressions have {skippedBinds} material colour or texture transform binds, which the engine's expressions do not drive.");
        }
    }

    /// <summary>1.0 binds name a node; 0.x binds name a mesh, which moves on every node that draws it.</summary>
    private static IEnumerable<SkinnedMeshRenderer> Targets(ModelDescription model, ModelImportContext context, MorphTargetBind bind)
    {
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var matches = bind.Node >= 0 ? i == bind.Node : model.Nodes[i].Mesh == bind.Mesh;
            // Nodes drawn by a plain MeshRenderer have no blend shapes to move, so they drop out
            // here even when they match.
            if (matches && context.Nodes[i].GetComponent<SkinnedMeshRenderer>() is { } renderer)
            {
                yield return renderer;
            }
        }
    }

    /// <summary>
    /// Gives null only for a custom expression with an empty name. A preset is keyed by its preset
    /// alone, so its name in the file plays no part and two entries of one preset collide.
    /// </summary>
    private static ExpressionKey? Key(ExpressionDescription source)
    {
        if (source.Preset != VrmFile.ExpressionPreset.Custom)
        {
            return ExpressionKey.CreateFromPreset(Preset(source.Preset));
        }
        return string.IsNullOrEmpty(source.Name) ? null : ExpressionKey.CreateCustom(source.Name);
    }

    /// <summary>The engine names presets as VRM 0.x does.</summary>
    internal static Anim.ExpressionPreset Preset(VrmFile.ExpressionPreset preset) => preset switch
    {
        VrmFile.ExpressionPreset.Happy => Anim.ExpressionPreset.Joy,
        VrmFile.ExpressionPreset.Angry => Anim.ExpressionPreset.Angry,
        VrmFile.ExpressionPreset.Sad => Anim.ExpressionPreset.Sorrow,
        VrmFile.ExpressionPreset.Relaxed => Anim.ExpressionPreset.Fun,
        VrmFile.ExpressionPreset.Surprised => Anim.ExpressionPreset.Surprised,
        VrmFile.ExpressionPreset.Aa => Anim.ExpressionPreset.A,
        VrmFile.ExpressionPreset.Ih => Anim.ExpressionPreset.I,
        VrmFile.ExpressionPreset.Ou => Anim.ExpressionPreset.U,
        VrmFile.ExpressionPreset.Ee => Anim.ExpressionPreset.E,
        VrmFile.ExpressionPreset.Oh => Anim.ExpressionPreset.O,
        VrmFile.ExpressionPreset.Blink => Anim.ExpressionPreset.Blink,
        VrmFile.ExpressionPreset.BlinkLeft => Anim.ExpressionPreset.BlinkL,
        VrmFile.ExpressionPreset.BlinkRight => Anim.ExpressionPreset.BlinkR,
        VrmFile.ExpressionPreset.LookUp => Anim.ExpressionPreset.LookUp,
        VrmFile.ExpressionPreset.LookDown => Anim.ExpressionPreset.LookDown,
        VrmFile.ExpressionPreset.LookLeft => Anim.ExpressionPreset.LookLeft,
        VrmFile.ExpressionPreset.LookRight => Anim.ExpressionPreset.LookRight,
        VrmFile.ExpressionPreset.Neutral => Anim.ExpressionPreset.Neutral,
        _ => Anim.ExpressionPreset.Custom,
    };

    /// <summary>
    /// Values other than Block and Blend become None, so an unknown setting suppresses nothing.
    /// </summary>
    private static Anim.ExpressionOverride Override(VrmFile.ExpressionOverride value) => value switch
    {
        VrmFile.ExpressionOverride.Block => Anim.ExpressionOverride.Block,
        VrmFile.ExpressionOverride.Blend => Anim.ExpressionOverride.Blend,
        _ => Anim.ExpressionOverride.None,
    };

    private static void BuildLookAt(VrmDescription vrm, ModelImportContext context)
    {
        // Null when the humanoid table lacks the bone, for example a model without eye bones; the
        // look-at is still added, with that transform unset.
        Transform? Bone(HumanoidBone bone) => vrm.HumanBones.TryGetValue(bone, out var node) ? context.Nodes[node].Transform : null;
        var lookAt = context.Root.AddComponent<LookAtHead>();
        var source = vrm.LookAt;
        // Bone is the fallback for anything that is not Expression.
        lookAt.Type = source.Type == VrmFile.LookAtType.Expression ? Anim.LookAtType.BlendShape : Anim.LookAtType.Bone;
        lookAt.Head = Bone(HumanoidBone.Head);
        lookAt.LeftEye = Bone(HumanoidBone.LeftEye);
        lookAt.RightEye = Bone(HumanoidBone.RightEye);
        // Set for both look-at types, not just for the one driven by expressions.
        lookAt.Proxy = context.BlendShapeProxy;
        lookAt.HorizontalInner = Range(source.HorizontalInner);
        lookAt.HorizontalOuter = Range(source.HorizontalOuter);
        lookAt.VerticalDown = Range(source.VerticalDown);
        lookAt.VerticalUp = Range(source.VerticalUp);
        context.LookAtHead = lookAt;
    }

    /// <summary>
    /// Both numbers are checked separately: an input of NaN with an output of 5 gives 90 and 5.
    /// Finite values pass unchanged, zero and negative ones included.
    /// </summary>
    private static Anim.LookAtRangeMap Range(VrmFile.LookAtRangeMap map) =>
        new(float.IsFinite(map.InputMaxValue) ? map.InputMaxValue : 90, float.IsFinite(map.OutputScale) ? map.OutputScale : 10);
}
