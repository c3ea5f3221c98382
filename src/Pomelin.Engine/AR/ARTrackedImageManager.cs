using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// Image tracking: each pass looks for the prints of the room that match an image of <see cref="ReferenceLibrary"/>
/// by their pictures. A matching print in view, in range, facing the camera and not hidden is tracked with a slightly
/// noisy pose; out of view it becomes limited and keeps its last pose. One tracked image per reference image.
/// </summary>
public sealed class ARTrackedImageManager : ARTrackableManager<ARTrackedImage>
{
    /// <summary>How alike a print and a reference image must look (picture correlation, up to 1).</summary>
    public const float MatchThreshold = 0.9f;

    // Prints seen more obliquely than this cannot be made out.
    private static readonly float s_MinFacing = MathF.Cos(SimulatedRoom.Radians(70f));

    private readonly Dictionary<ReferenceImage, ARTrackedImage> m_ByReference = new();
    private readonly Dictionary<(ReferenceImage, RoomPrint), bool> m_Matches = new();

    /// <summary>The images to look for; none finds nothing. Images no longer in it stop being tracked.</summary>
    public RuntimeReferenceImageLibrary? ReferenceLibrary { get; set; }

    /// <summary>A new, empty library of the kind this device has.</summary>
    public RuntimeReferenceImageLibrary CreateRuntimeLibrary() =>
        new(Session?.Room?.Description.Device.MutableImageLibrary ?? false);

    internal override bool UsesSurfaces => false;

    internal override void Process(SessionPass pass)
    {
        var session = Session!;
        if (session.Room is not { } room)
        {
            return;
        }
        var library = ReferenceLibrary;
        foreach (var tracked in m_ByReference.Values.ToArray())
        {
            if (library is null || !library.Contains(tracked.ReferenceImage))
            {
                m_ByReference.Remove(tracked.ReferenceImage);
                Remove(tracked);
            }
        }
        if (library is null)
        {
            return;
        }
        foreach (var reference in library.Images)
        {
            var print = room.Prints.FirstOrDefault(p => Matches(reference, p) && Sees(pass.View, p, room));
            m_ByReference.TryGetValue(reference, out var tracked);
            if (print is not null)
            {
                if (tracked is null)
                {
                    tracked = Add("ARTrackedImage");
                    tracked.Name = $"ARTrackedImage {tracked.TrackableId.Value} ({reference.Name})";
                    tracked.ReferenceImage = reference;
                    m_ByReference[reference] = tracked;
                }
                else
                {
                    MarkUpdated(tracked);
                }
                tracked.Print = print;
                tracked.TrackingState = TrackingState.Tracking;
                var noise = room.Description.Noise;
                var random = session.ImageNoise;
                var offset = new Vector3(UniformNoise.Draw(random, noise.ImagePosition),
                    UniformNoise.Draw(random, noise.ImagePosition), UniformNoise.Draw(random, noise.ImagePosition));
                var wobble = Quaternion.CreateFromAxisAngle(RandomAxis(random),
                    SimulatedRoom.Radians(UniformNoise.Draw(random, noise.ImageAngleDegrees)));
                tracked.Transform.SetPositionAndRotation(print.Position + offset, Quaternion.Normalize(print.Rotation * wobble));
            }
            else if (tracked is { TrackingState: TrackingState.Tracking })
            {
                tracked.TrackingState = TrackingState.Limited;
                MarkUpdated(tracked);
            }
        }
    }

    internal override void OnRemovedAll()
    {
        m_ByReference.Clear();
    }

    private bool Matches(ReferenceImage reference, RoomPrint print)
    {
        if (!m_Matches.TryGetValue((reference, print), out var match))
        {
            match = reference.Fingerprint.Similarity(print.Fingerprint) >= MatchThreshold;
            m_Matches[(reference, print)] = match;
        }
        return match;
    }

    private static bool Sees(CameraView view, RoomPrint print, SimulatedRoom room)
    {
        var toCamera = view.Position - print.Position;
        var distance = toCamera.Length();
        if (distance > room.Description.Detection.MaxRange || distance < 0.05f)
        {
            return false;
        }
        if (Vector3.Dot(print.Normal, toCamera / distance) < s_MinFacing)
        {
            return false;
        }
        return print.Corners().All(c => view.Sees(c)) && !room.IsBlocked(view.Position, print.Position);
    }

    private static Vector3 RandomAxis(Random random)
    {
        var axis = new Vector3(UniformNoise.Draw(random, 1), UniformNoise.Draw(random, 1), UniformNoise.Draw(random, 1));
        return axis.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(axis);
    }
}
