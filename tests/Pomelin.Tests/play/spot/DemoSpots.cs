using System.Numerics;
using Pomelin.Engine;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Play.Spot;

/// <summary>The two demo spots the content builder writes under "Spots/", as a spot host serves them.</summary>
public static class DemoSpots
{
    /// <summary>The address the spot-info files name their marker and bundle under.</summary>
    public const string BaseUrl = "https://spots.pomelin.example/";
    public const string Greeting = "Spot_Greeting";
    public const string MiniGame = "Spot_MiniGame";

    /// <summary>Where the goal item and the sliding platform's top lie, in the mini game's own space.</summary>
    public static readonly Vector3 GoalItem = new(0.3f, 0.12f + 0.06f, 0.15f);
    public static readonly Vector3 StartPad = new(-0.45f, 0.12f, 0.15f);
    public static readonly Vector3 Slider = new(0, 0.12f, 0.15f);

    public static void Serve(LoopbackSpotHost spots)
    {
        spots.AddFolder(Path.Combine(RepositoryContent.Folder, "Spots"), BaseUrl);
        spots.Add("spot-marker.png", File.ReadAllBytes(RepositoryContent.File("AR/Markers/spot-marker.png")));
    }

    public static string InfoUrl(LoopbackSpotHost spots, string scene) => spots.Url(scene + ".json");

    /// <summary>A point of the mini game's course in the world, the course standing at the spot's anchor.</summary>
    public static Vector3 OnCourse(Vector3 local) => GameObject.Find("MiniGameRoot")!.Transform.TransformPoint(local);
}
