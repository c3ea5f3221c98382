/*
 * Breaks one part of a spot load at a time and checks that the app is left as it was. Arrange
 * turns a case's name into a fault in the room, the info, the marker or the bundle and gives the
 * address to load; the test then enters play, notes the user's values, runs the load to its end
 * and compares. Faults fall into two groups, marked by the flag in Cases: a marker that is never
 * detected ends the load normally with the time-out's dialog, and the rest make it fault.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using Pomelin.Tests.Startup;
using Pomelin.TestServers.Spots;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Tests.Play.Spot;

/// <summary>
/// Every way a spot load fails ends with its dialog, nothing of the user's settings or the avatar changed, no spot
/// scene, and floor detection running again.
/// </summary>
public sealed class SpotFailureTests : IDisposable
{
    /// <summary>
    /// Not yet in play, unlike a rig that has called IntoPlay, because a case may still have to
    /// change the room.
    /// </summary>
    private readonly SpotRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// The names are matched word for word in Arrange. A name that matches nothing there leaves the
    /// spot intact, so a new row needs its own case, unless it starts with "missing " and goes on
    /// with the exact key to remove.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        // (case, ends with the time-out's dialog)
        { "no marker within 30 s", true },
        { "immutable image library", true },
        { "failed add job", true },
        { "missing ARMarkerImageUrl", false },
        { "missing ARMarkerImageWidth", false },
        { "missing SceneAssetBundleUrl_Android", false },
        { "missing SceneName", false },
        { "missing SceneHeight", false },
        { "missing SceneMoveSpeed", false },
        { "speed NaN", false },
        { "width above 10", false },
        { "bad spot address", false },
        { "bad marker address", false },
        { "bad bundle address", false },
        { "app scene name", false },
        { "scene not in the bundle", false },
        { "info 404", false },
        { "info truncated", false },
        { "info oversized", false },
        { "info not JSON", false },
        { "marker 404", false },
        { "marker truncated", false },
        { "marker not a picture", false },
        { "marker oversized", false },
        { "bundle 404", false },
        { "bundle truncated", false },
        { "bundle not a bundle", false },
        { "hostile bundle", false },
        { "scene load failure", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_load_shows_its_dialog_and_changes_nothing_of_the_users(string fault, bool timesOut)
    {
        // Comes before IntoPlay so that an edit to the room is in place when the room is loaded.
        var url = Arrange(fault);
        m_Rig.IntoPlay();
        // Handled here and not in Arrange, because the phone's camera is only looked up once the
        // app is in play.
        if (fault == "no marker within 30 s")
        {
            // The phone turned to the back wall: the floor's marker is out of view.
            EngineObject.FindFirstObjectByType<PhoneCamera>()!.PoseSource =
                new ScriptedPoseTimeline([new CameraKeyPose(0, Vector3.Zero, 180, 30)]);
        }
        var app = m_Rig.App;
        var avatar = SpotRig.Avatar;
        // Noted before the load starts; these are the values that must be unchanged at the end.
        var speed = SpotRig.Speed;
        var button0 = SpotRig.Button0;
        var scale = avatar.Transform.LocalScale;

        var load = m_Rig.StartLoad(url);
        // Waits for the end of the load, whichever way it ends; the next check tells the two
        // apart.
        app.RunUntil(() => load.IsCompleted);

        Assert.Equal(!timesOut, load.IsFaulted);
        var message = timesOut ? ScriptLocalization.Error.SpotMarkerTimeout : ScriptLocalization.Error.SpotLoadFailed;
        // The dialog may appear some frames after the load has ended, so it is awaited.
        app.RunUntil(() => m_Rig.Shows(message));
        Assert.Equal(speed, SpotRig.Speed);
        Assert.Equal(button0, SpotRig.Button0);
        Assert.Equal(scale, avatar.Transform.LocalScale);
        Assert.False(SpotRig.SpotTempStored);
        Assert.False(SpotRig.MarkerPictureShown);
        // The demo and test spots' scenes carry this prefix, so a spot scene left behind would be
        // caught by its path.
        Assert.DoesNotContain(Engine.Scenes.SceneManager.LoadedScenes, s => s.Path.StartsWith("Spot_", StringComparison.Ordinal));
        Assert.Null(SpotRig.Repository.PlacedSpot);
        // Detection may come back later than the dialog, hence a wait and not a plain check.
        app.RunUntil(() => SpotRig.World.IsEnable);
        if (timesOut)
        {
            Assert.True(app.LogSink.Contains(Engine.Logging.LogLevel.Warning, "ARマーカーの検出でタイムアウトが発生しました。"));
            Assert.Null(SpotRig.Repository.GetAnchor());
        }
    }

    /// <summary>Scripts the host and the room for the fault; gives the address the load starts from.</summary>
    private string Arrange(string fault)
    {
        var spots = m_Rig.Spots;
        // Starts as a complete description, so each case has just its own fault. Cases that break
        // have it served at the end; those that return have already arranged the info's reply or
        // do not need one.
        var info = m_Rig.Info();
        switch (fault)
        {
            case "immutable image library":
                // Replaces exact text, spacing included: if the room's file were written
                // differently, nothing would change and the load would not fail.
                m_Rig.RoomEdit = json => json.Replace("\"mutableImageLibrary\": true", "\"mutableImageLibrary\": false");
                break;
            case "failed add job":
                // A proper PNG, so it downloads and decodes, and the failure comes only when it is
                // added as a marker.
                spots.Add(SpotRig.MARKER, new Texture2D(64, 64).EncodeToPng());
                break;
            case var missing when missing.StartsWith("missing ", StringComparison.Ordinal):
                // Cuts the key out of the case's name: "missing SceneName" removes "SceneName".
                info.Remove(missing["missing ".Length..]);
                break;
            case "speed NaN":
                // JSON has no NaN, so it is patched into the finished text. This relies on the
                // rig's speed being 2.5, and it returns at once so that the sound info is not
                // served over it.
                spots.Add(SpotRig.INFO, System.Text.Encoding.UTF8.GetBytes(info.ToJsonString().Replace("\"SceneMoveSpeed\":2.5", "\"SceneMoveSpeed\":NaN")));
                return m_Rig.InfoUrl;
            case "width above 10":
                // Just over the limit of 10, to test the bound itself.
                info["ARMarkerImageWidth"] = 10.5;
                break;
            case "bad spot address":
                return "file:///etc/passwd";
            case "bad marker address":
                info["ARMarkerImageUrl"] = "ftp://127.0.0.1/marker.png";
                break;
            case "bad bundle address":
                info["SceneAssetBundleUrl_Android"] = "/spots/spot.bundle";
                // An address without a scheme or host.
                break;
            case "app scene name":
                info["SceneName"] = "Scenes/PlayScene";
                break;
            case "scene not in the bundle":
                info["SceneName"] = "Spot_Nowhere";
                break;
            case "info 404":
                spots.Script(SpotRig.INFO, SpotReply.Missing);
                return m_Rig.InfoUrl;
            case "info truncated":
                // The info is served first, so that there is a body to cut short.
                m_Rig.ServeInfo(info);
                spots.Script(SpotRig.INFO, SpotReply.Truncated);
                return m_Rig.InfoUrl;
            case "info oversized":
                // Adds 71,680 characters under a key of its own, leaving the required fields
                // valid, so size is the only fault.
                info["Padding"] = new string(' ', 70 * 1024);
                break;
            case "info not JSON":
                spots.Script(SpotRig.INFO, SpotReply.WrongContent);
                return m_Rig.InfoUrl;
            case "marker 404":
                spots.Script(SpotRig.MARKER, SpotReply.Missing);
                break;
            case "marker truncated":
                spots.Script(SpotRig.MARKER, SpotReply.Truncated);
                break;
            case "marker not a picture":
                spots.Script(SpotRig.MARKER, SpotReply.WrongContent);
                break;
            case "marker oversized":
                // Only 65,600 pixels in all, so it is the long side that makes this picture too
                // large.
                spots.Add(SpotRig.MARKER, new Texture2D(4100, 16).EncodeToPng());
                break;
            case "bundle 404":
                spots.Script(SpotRig.BUNDLE, SpotReply.Missing);
                break;
            case "bundle truncated":
                spots.Script(SpotRig.BUNDLE, SpotReply.Truncated);
                break;
            case "bundle not a bundle":
                spots.Script(SpotRig.BUNDLE, SpotReply.WrongContent);
                break;
            case "hostile bundle":
                // The bundle itself is well formed; the component named in its scene is what must
                // fail the load.
                spots.Add(SpotRig.BUNDLE, SpotRig.BundleWith(SpotRig.SCENE, scene =>
                    scene.Component(scene.Object("Runner"), "processLauncher")));
                break;
            case "scene load failure":
                // The scene is found and its description is valid, but its texture is four bytes
                // that are no picture, so the failure comes only while the scene is being built.
                spots.Add(SpotRig.BUNDLE, SpotRig.BundleWith(SpotRig.SCENE,
                    scene => scene.Component(scene.Object("Board"), "meshRenderer", ("texture", Asset("broken"))),
                    ("broken", BundleAssetKind.Texture, [1, 2, 3, 4])));
                break;
        }
        // Edits made to the info above take effect only here.
        m_Rig.ServeInfo(info);
        return m_Rig.InfoUrl;
    }
}
