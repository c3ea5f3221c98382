using System.Text.Json.Nodes;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Startup;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Play.Spot;

/// <summary>
/// The running app in play over the spot room (the marker lying on the floor ahead of the phone), the avatar placed,
/// and the loopback spot host serving the fixture spot: "info.json", "marker.png" and "spot.bundle".
/// </summary>
public sealed class SpotRig : IDisposable
{
    public const string INFO = "info.json";
    public const string MARKER = "marker.png";
    public const string BUNDLE = "spot.bundle";
    public const string SCENE = "Spot_Fixture";
    public const string MINI_SCENE = "Spot_MiniGame";
    public const float SCENE_HEIGHT = 0.3f;
    public const float SCENE_SPEED = 2.5f;

    public static readonly string RoomFile = Path.Combine(RepositoryContent.Root, "tests", "Pomelin.TestServers", "Spots", "Rooms", "SpotOnTheFloor.json");

    public SpotRig()
    {
        Spots = LoopbackSpotHost.Start();
        App = new RunningApp();
        ServeTheFixtureSpot(Spots);
    }

    public LoopbackSpotHost Spots { get; }

    public RunningApp App { get; }

    public string InfoUrl => Spots.Url(INFO);

    /// <summary>A change the test makes to the spot room's file before the room is entered.</summary>
    public Func<string, string> RoomEdit { get; set; } = json => json;

    public static AvatarAdjuster Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;

    public static PlayScreen PlayScreen => EngineObject.FindFirstObjectByType<PlayScreen>()!;

    public static ARLiveWorldManager World => EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!;

    public static PomelinSpotRepository Repository => PomelinSpotRepository.Instance!;

    public static float Speed => UserSettingRepository.Instance!.UserSetting!.UserSettingSpeed;

    public static string Button0 => MotionSettingRepository.Instance!.MotionSetting!.MotionButtons[0].MotionId;

    public static bool MarkerPictureShown => PlayScreen.arMarker!.GameObject.ActiveSelf;

    public static bool SpotTempStored => AppPreferences.Current.Has(PomelinSpotRepository.PREF_KEY_SPOT_TEMP);

    /// <summary>The fixture spot's info, with the test's changes made to it.</summary>
    public JsonObject Info(uint version = 1) =>
        SpotInfoText.Of(Spots.Url(MARKER), 0.2f, Spots.Url(BUNDLE), version, SCENE, SCENE_HEIGHT, SCENE_SPEED);

    public void ServeInfo(JsonObject info) => Spots.Add(INFO, SpotInfoText.Bytes(info));

    /// <summary>Starts the app into play, swaps in the spot room and places the avatar on its floor.</summary>
    public SpotRig IntoPlay()
    {
        App.StartIntoPlay();
        EnterTheSpotRoom();
        App.PlaceTheCurrentAvatar();
        App.RunUntil(() => World.IsEnable);
        return this;
    }

    /// <summary>Ends the run as a killed process would (nothing unloaded), starts the app again on its folder and places the avatar.</summary>
    public void RestartIntoPlay()
    {
        App.Restart();
        App.Start();
        App.RunUntil(RunningApp.InPlay);
        App.Host.Step(2);
        EnterTheSpotRoom();
        App.PlaceTheCurrentAvatar();
        App.RunUntil(() => World.IsEnable);
    }

    /// <summary>Loads the spot and waits until it is placed with the avatar on its floor.</summary>
    public void LoadAndPlace(string? url = null)
    {
        var load = StartLoad(url);
        App.RunUntil(() => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        App.RunUntil(() => !Avatar.IsTryingRespawn);
    }

    /// <summary>Leaves the spot through its own button and waits until all is given back.</summary>
    public void LeaveThroughTheButton()
    {
        App.Driver.Click("UnloadSpotButton");
        App.RunUntil(() => Repository.PlacedSpot is null && !SpotTempStored && World.IsEnable);
    }

    public int BundleRequests => Spots.Requests.Count(r => r == BUNDLE);

    /// <summary>The AR session and the camera image both over the spot room, its poster holding the spot's address.</summary>
    public void EnterTheSpotRoom() => EnterTheSpotRoom(InfoUrl, RoomEdit);

    public static void EnterTheSpotRoom(string infoUrl, Func<string, string>? edit = null)
    {
        var json = (edit ?? (j => j))(File.ReadAllText(RoomFile).Replace("{spotInfoUrl}", infoUrl));
        var room = SimulatedRoom.Build(Engine.AR.RoomFile.Parse(json, "SpotOnTheFloor.json"), Path.GetDirectoryName(SimulatedRoom.DefaultRoomPath)!);
        EngineObject.FindFirstObjectByType<ARSession>(includeInactive: true)!.Room = room;
        EngineObject.FindFirstObjectByType<ARRoomView>(includeInactive: true)!.Room = room;
    }

    /// <summary>Serves the fixture spot's marker, bundle and info on <paramref name="spots"/>.</summary>
    public static void ServeTheFixtureSpot(LoopbackSpotHost spots)
    {
        spots.Add(MARKER, File.ReadAllBytes(RepositoryContent.File("AR/Markers/spot-marker.png")));
        spots.Add(BUNDLE, File.ReadAllBytes(RepositoryContent.File("Bundles/fixture_spot.bundle")));
        spots.Add(INFO, SpotInfoText.Bytes(SpotInfoText.Of(spots.Url(MARKER), 0.2f, spots.Url(BUNDLE), 1, SCENE, SCENE_HEIGHT, SCENE_SPEED)));
    }

    /// <summary>The floor print of the spot's marker.</summary>
    public static RoomPrint MarkerPrint() =>
        EngineObject.FindFirstObjectByType<ARSession>(includeInactive: true)!.Room!.Prints.Single(p => p.QrText is null);

    /// <summary>Starts a load as the settings screen would and gives its task.</summary>
    public Task StartLoad(string? url = null) => App.Host.Start(() => new PomelinSpotController().LoadSpot(url ?? InfoUrl));

    /// <summary>Whether an active label shows this text, as a dialog's message does.</summary>
    public bool Shows(string text) => App.Driver.FindAll<Engine.UI.Text.Label>().Any(l => l.IsActiveAndEnabled && l.Text == text);

    /// <summary>A spot bundle written from code with one scene named <paramref name="scene"/>.</summary>
    public static byte[] BundleWith(string scene, Action<Engine.Bundles.Scenes.SceneDescriptionWriter> build,
        params (string Name, Engine.Bundles.BundleAssetKind Kind, byte[] Bytes)[] assets)
    {
        var writer = new Engine.Bundles.Scenes.SceneDescriptionWriter();
        build(writer);
        var builder = new Engine.Bundles.BundleBuilder("test_spot")
            .Add(scene, Engine.Bundles.BundleAssetKind.SceneDescription, "scenes/" + scene + ".json", writer.ToBytes());
        foreach (var (name, kind, bytes) in assets)
        {
            builder.Add(name, kind, "assets/" + name, bytes);
        }
        return builder.ToBytes();
    }

    public void Dispose()
    {
        App.Dispose();
        Spots.Dispose();
    }
}
