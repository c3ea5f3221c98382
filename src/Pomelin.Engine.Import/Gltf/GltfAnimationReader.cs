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
        var accessors = document.Root.LogicalAccessors;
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
                var interpolation = JsonRead.String(s, "interpolation", "LINEAR") switch
                {
                    "STEP" => AnimationInterpolation.Step,
                    "CUBICSPLINE" => AnimationInterpolation.CubicSpline,
                    _ => AnimationInterpolation.Linear,
                };
                budget.AddKeyframes(accessors[input].Count);
                budget.AddKeyframes(accessors[output].Count);
                var times = AccessorReader.Scalars(accessors[input], limits, what + " times");
                var values = path switch
                {
                    AnimationPath.Rotation => Flatten(AccessorReader.Quaternions(accessors[output], limits, what + " rotations")),
                    AnimationPath.Weights => AccessorReader.Scalars(accessors[output], limits, what + " weights"),
                    _ => Flatten(AccessorReader.Vector3s(accessors[output], limits, what + " values")),
                };
                var mesh = model.Nodes[node].Mesh;
                var width = path switch
                {
                    AnimationPath.Rotation => 4,
                    AnimationPath.Weights => mesh >= 0 ? model.Meshes[mesh].MorphTargets.Count : 0,
                    _ => 3,
                };
                var perKey = width * (interpolation == AnimationInterpolation.CubicSpline ? 3 : 1);
                if (perKey == 0 || values.Length != (long)times.Length * perKey)
                {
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
                if (times.Length > 0 && float.IsFinite(times[^1]))
                {
                    animation.Duration = Math.Max(animation.Duration, times[^1]);
                }
            }
            model.Animations.Add(animation);
            index++;
        }
    }

    private static float[] Flatten(Vector3[] values)
    {
        var result = new float[values.Length * 3];
        for (var i = 0; i < values.Length; i++)
        {
            (result[i * 3], result[i * 3 + 1], result[i * 3 + 2]) = (values[i].X, values[i].Y, values[i].Z);
        }
        return result;
    }

    private static float[] Flatten(Quaternion[] values)
    {
        var result = new float[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            (result[i * 4], result[i * 4 + 1], result[i * 4 + 2], result[i * 4 + 3]) = (values[i].X, values[i].Y, values[i].Z, values[i].W);
        }
        return result;
    }
}
