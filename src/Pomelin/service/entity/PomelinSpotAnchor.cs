using Pomelin.Engine.AR;

namespace Pomelin.Service.Entity;

/// <summary>The world pose of the spot's marker when it was found lying still; the spot's scene stands on it.</summary>
public sealed record PomelinSpotAnchor(ARPose Pose);
