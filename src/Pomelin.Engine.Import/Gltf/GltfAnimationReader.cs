/*
 * Converts the glTF "animations" array into clips on the model, resolving each channel's target
 * node, sampler and accessors. The model's nodes, and the meshes with their morph targets, must be
 * filled in beforehand, because channel targets and weight counts are looked up there. References
 * that cannot be resolved throw, while a channel whose key and value counts disagree is only
 * logged and left out. Flat gives vector outputs the same plain float layout as weights, so every
 * channel is stored alike.
 */
using System.Numerics;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>Reads animations as generic clips: per channel the keyframe times and flat values.</summary>
internal static class GltfAnimationReader
{
    public static void Read(GltfDocument document, ModelDescription model, ImportLimits limits, ImportBudget budget,
        CancellationToken cancel)
    {
        var accessors = document.Accessors;
        var index = 0;
        foreach (var json in JsonRead.Array(document.Json, "animations"))
        {
            cancel.ThrowIfCancellationRequested();
            var what = $"Animation {index}";
            var animation = new AnimationDescription { Name = JsonRead.String(json, "name", "animation" + index) };
            var samplers = JsonRead.Array(json, "samplers").ToArray();
            foreach (var channel in JsonRead.Array(json, "channels"))
            {
                cancel.ThrowIfCancellationRequested();
                if (JsonRead.Object(channel, "target") is not { } target || JsonRead.OptionalInt(target, "node") is null)
                {
                    continue; // animates something other than a node (an extension's pointer)
                }
                var node = JsonRead.Index(target, "node", model.Nodes.Count, what + " target", ImportFailureReason.InvalidGltf);
                var path = JsonRead.String(target, "path") switch
                {
                    "translation" => AnimationPath.Translation,
                    "rotation" => AnimationPath.Rotation,
                    "scale" => AnimationPath.Scale,
                    "weights" => AnimationPath.Weights,
                    var other => throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} animates the unknown path \"{other}\"."),
                };
                // Sampler indices are local to this animation, so they are checked against its own
                // sampler list.
                var samplerIndex = JsonRead.Index(channel, "sampler", samplers.Length, what + " channel sampler", ImportFailureReason.InvalidGltf);
                if (samplerIndex < 0)
                {
                    throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} has a channel without a sampler.");
                }
                var s = samplers[samplerIndex];
                var input = JsonRead.Index(s, "input", accessors.Count, what + " sampler input", ImportFailureReason.InvalidGltf);
                var output = JsonRead.Index(s, "output", accessors.Count, what + " sampler output", ImportFailureReason.InvalidGltf);
                if (input < 0 || output < 0)
                {
                    throw new ModelImportException(ImportFailureReason.InvalidGltf, $"{what} has a sampler without input or output.");
                }
                // A missing mode means linear, and an unknown one is also read as linear instead
                // of refusing the file.
                var interpolation = JsonRead.String(s, "interpolation", "LINEAR") switch
                {
                    "STEP" => AnimationInterpolation.Step,
                    "CUBICSPLINE" => AnimationInterpolation.CubicSpline,
                    _ => AnimationInterpolation.Linear,
                };
                // Both accessors are charged before their arrays are allocated. The budget counts
                // elements, not floats, and channels left out further down have been charged as
                // well.
                budget.AddKeyframes(accessors[input].Count);
                budget.AddKeyframes(accessors[output].Count);
                var times = AccessorReader.Read<float>(accessors[input], what + " times");
                var values = path switch
                {
                    AnimationPath.Rotation => Flat<Vector4>(accessors[output], what + " rotations"),
                    AnimationPath.Weights => AccessorReader.Read<float>(accessors[output], what + " weights"),
                    _ => Flat<Vector3>(accessors[output], what + " values"),
                };
                // Only weights need the mesh: their width is its number of morph targets. A node
                // without a mesh gives 0, which drops the channel below.
                var mesh = model.Nodes[node].Mesh;
                var width = path switch
                {
                    AnimationPath.Rotation => 4,
                    AnimationPath.Weights => mesh >= 0 ? model.Meshes[mesh].MorphTargets.Count : 0,
                    _ => 3,
                };
                // A cubic spline key holds three entries, the in-tangent, the value and the
                // out-tangent. Five rotation keys therefore need 5 * 4 * 3 = 60 floats, but 20
                // with linear or step.
                var perKey = width * (interpolation == AnimationInterpolation.CubicSpline ? 3 : 1);
                if (perKey == 0 || values.Length != (long)times.Length * perKey)
                {
                    // Passing this check guarantees consumers exactly perKey floats for each time,
                    // so key k starts at k * perKey.
                    Log.Warning($"{what} has a channel whose {times.Length} times do not match its {values.Length} values; it is left out.");
                    continue;
                }
                animation.Channels.Add(new AnimationChannelDescription
                {
                    Node = node,
                    Path = path,
                    Interpolation = interpolation,
                    Times = times,
                    Values = values,
                });
                // The clip lasts as long as its longest channel, judged by each channel's last
                // key. A NaN would otherwise stick, because Math.Max returns NaN when either
                // argument is NaN.
                if (times.Length > 0 && float.IsFinite(times[^1]))
                {
                    animation.Duration = Math.Max(animation.Duration, times[^1]);
                }
            }
            // Added even when all its channels were left out, so the clips keep the order of the
            // file.
            model.Animations.Add(animation);
            index++;
        }
    }

    /// <summary>Vector elements as one flat list of floats, read straight into it.</summary>
    private static float[] Flat<T>(GltfAccessor accessor, string what) where T : unmanaged
    {
        // Floats per element: 16 / 4 = 4 for Vector4 and 12 / 4 = 3 for Vector3. T must consist of
        // floats only.
        var width = System.Runtime.InteropServices.Marshal.SizeOf<T>() / sizeof(float);
        var values = new float[(long)accessor.Count * width];
        // The cast views the float array as Count elements of T over the same memory, so the
        // reader fills the array directly and no second copy is needed.
        AccessorReader.Read(accessor, System.Runtime.InteropServices.MemoryMarshal.Cast<float, T>(values.AsSpan()), what);
        return values;
    }
}
