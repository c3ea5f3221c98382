using System.Numerics;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Animation;

/// <summary>One model's local transform at every sample time of an animation.</summary>
internal sealed record SampledTrack(FbxObject Model, Vector3[] Translations, Quaternion[] Rotations, Vector3[] Scales);

/// <summary>One animation stack ("take") sampled at the file's frame rate; times in seconds from its start.</summary>
internal sealed record SampledAnimation(string Name, float[] Times, List<SampledTrack> Tracks);

/// <summary>
/// Samples the file's animation stacks from its own curves: every animated model's translation, rotation and scaling
/// curves (the components a curve does not drive keep their value), composed through the model's transform chain
/// at each frame. The native importer joins keys with straight lines and turns Euler keys into quaternions before
/// interpolating, which is far from what the file describes between keys.
/// </summary>
internal static class FbxAnimations
{
    // A take of an hour at 30 frames per second; longer spans are sampled more sparsely.
    private const int MaxSamples = 108_000;

    private static readonly string[] s_Properties = ["Lcl Translation", "Lcl Rotation", "Lcl Scaling"];

    public static List<SampledAnimation> Sample(FbxDocument document, double framesPerSecond)
    {
        var animations = new List<SampledAnimation>();
        foreach (var stack in document.Objects.Where(o => o.Kind == "AnimationStack"))
        {
            // Later layers blend over the first; a property is taken from the first layer that drives it.
            var curveNodes = document.PartsOf(stack.Id, "AnimationLayer")
                .SelectMany(layer => document.PartsOf(layer.Id, "AnimationCurveNode")).Select(n => n.Id).ToHashSet();
            var animated = new List<(FbxObject Model, FbxCurve?[] Curves, Vector3[] Defaults)>();
            foreach (var model in document.Objects.Where(o => o.Kind == "Model"))
            {
                var links = document.PropertyLinksOf(model.Id)
                    .Where(l => l.Source.Kind == "AnimationCurveNode" && curveNodes.Contains(l.Source.Id)).ToList();
                var curves = new FbxCurve?[9];
                var defaults = new Vector3[3];
                var properties = new FbxProperties(model.Element);
                var any = false;
                for (var p = 0; p < 3; p++)
                {
                    defaults[p] = properties.Vector(s_Properties[p]) ?? (p == 2 ? Vector3.One : Vector3.Zero);
                    if (links.FirstOrDefault(l => l.Property == s_Properties[p]).Source is not { } node)
                    {
                        continue;
                    }
                    foreach (var (source, component) in document.PropertyLinksOf(node.Id))
                    {
                        var axis = component switch { "d|X" => 0, "d|Y" => 1, "d|Z" => 2, _ => -1 };
                        if (source.Kind == "AnimationCurve" && axis >= 0 && curves[p * 3 + axis] is null &&
                            FbxCurve.Read(source.Element) is { } curve)
                        {
                            curves[p * 3 + axis] = curve;
                            any = true;
                        }
                    }
                }
                if (any)
                {
                    animated.Add((model, curves, defaults));
                }
            }
            if (animated.Count == 0)
            {
                continue;
            }
            var times = SampleTimes(new FbxProperties(stack.Element), animated.SelectMany(a => a.Curves).OfType<FbxCurve>(), framesPerSecond);
            var tracks = animated.Select(a => Track(a.Model, a.Curves, a.Defaults, times)).ToList();
            animations.Add(new SampledAnimation(stack.Name, times.Select(t => (float)(t - times[0])).ToArray(), tracks));
        }
        return animations;
    }

    /// <summary>
    /// Every frame from the first key to the last, within the stack's LocalStart and LocalStop when it gives them:
    /// a tool's timeline often runs on past the keys, and a clip that loops must not stand still there.
    /// </summary>
    private static double[] SampleTimes(FbxProperties stack, IEnumerable<FbxCurve> curves, double framesPerSecond)
    {
        var list = curves.ToList();
        var start = list.Min(c => c.FirstTime);
        var stop = list.Max(c => c.LastTime);
        if (stack.Number("LocalStart") is { } s && stack.Number("LocalStop") is { } e)
        {
            var (from, to) = (s / FbxCurve.TicksPerSecond, e / FbxCurve.TicksPerSecond);
            if (double.IsFinite(from) && double.IsFinite(to) && Math.Max(start, from) < Math.Min(stop, to))
            {
                (start, stop) = (Math.Max(start, from), Math.Min(stop, to));
            }
        }
        var step = 1 / framesPerSecond;
        var count = (long)Math.Floor((stop - start) / step + 1e-6) + 1;
        if (count > MaxSamples)
        {
            step = (stop - start) / (MaxSamples - 1);
            count = MaxSamples;
        }
        var times = new List<double>((int)count + 1);
        for (var i = 0; i < count; i++)
        {
            times.Add(start + i * step);
        }
        if (stop - times[^1] > step * 1e-3)
        {
            times.Add(stop);
        }
        return times.ToArray();
    }

    private static SampledTrack Track(FbxObject model, FbxCurve?[] curves, Vector3[] defaults, double[] times)
    {
        var properties = new FbxProperties(model.Element);
        var translations = new Vector3[times.Length];
        var rotations = new Quaternion[times.Length];
        var scales = new Vector3[times.Length];
        for (var i = 0; i < times.Length; i++)
        {
            Vector3 Value(int p) => new(
                (float)(curves[p * 3]?.Evaluate(times[i]) ?? defaults[p].X),
                (float)(curves[p * 3 + 1]?.Evaluate(times[i]) ?? defaults[p].Y),
                (float)(curves[p * 3 + 2]?.Evaluate(times[i]) ?? defaults[p].Z));
            var local = FbxTransform.Local(properties, Value(0), Value(1), Value(2));
            if (!Matrix4x4.Decompose(local, out scales[i], out rotations[i], out translations[i]))
            {
                // A scale of zero hides a part for a while: its turn then comes from the rotation curves alone.
                scales[i] = Value(2);
                rotations[i] = Quaternion.CreateFromRotationMatrix(FbxTransform.Turn(properties, Value(1)));
                translations[i] = local.Translation;
            }
            // Neighbouring keys on the same side of the quaternion sphere, so that they blend the short way.
            if (i > 0 && Quaternion.Dot(rotations[i - 1], rotations[i]) < 0)
            {
                rotations[i] = -rotations[i];
            }
        }
        return new SampledTrack(model, translations, rotations, scales);
    }
}
