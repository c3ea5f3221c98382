/*
 * Drives the settings screen's spot button in the running app, with a loopback host serving the
 * spot and a still picture standing in for the camera's view. Each test first calls Open, which
 * serves the fixture spot, starts the app in the wanted scene, enters the spot room and opens the
 * settings. The test then sets the camera picture before it taps the button, and judges the result
 * by the requests the host received and by what PomelinSpotRepository holds.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Qr;
using Pomelin.Service.Repository;
using Pomelin.Tests.Play.Qr;
using Pomelin.Tests.Play.Spot;
using Pomelin.Tests.Startup;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Screens.Settings;

/// <summary>The settings screen's AR spot entry in both screen scenes: a closed scanner, and a spot's code read off the camera.</summary>
public sealed class SettingSpotEntryTests : IDisposable
{
    private readonly LoopbackSpotHost m_Spots = LoopbackSpotHost.Start();
    private SettingsRun? m_Run;

    public void Dispose()
    {
        // The app goes before the host it sends requests to. m_Run is still null when Open failed
        // before its run was built.
        m_Run?.Dispose();
        m_Spots.Dispose();
    }

    private static ARCameraImage Camera => EngineObject.FindFirstObjectByType<ARCameraImage>()!;

    private static QRAreaController Reader => SettingsRun.Screen.qrAreaController!;

    private static Vector2 Middle => new(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);

    private SettingsRun Open(bool inPlay)
    {
        SpotRig.ServeTheFixtureSpot(m_Spots);
        m_Run = new SettingsRun(inPlay);
        SpotRig.EnterTheSpotRoom(m_Spots.Url(SpotRig.INFO));
        m_Run.App.RunUntil(() => !SpotRig.Avatar.IsTryingRespawn);
        m_Run.OpenSettings();
        return m_Run;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_scanner_makes_no_spot_controller_and_leaves_the_settings_shown(bool inPlay)
    {
        var run = Open(inPlay);
        // A picture without any code in it, so scanning goes on until the close button ends it.
        Camera.StillImage = FedPicture.Of(Engine.Screen.Width, Engine.Screen.Height);

        run.Tap("PomelinSpotButton");
        run.App.RunUntil(() => Reader.IsScanning && Reader.closeButton!.ActiveInHierarchy);
        run.Driver.Click(Reader.closeButton!);
        run.App.RunUntil(() => !Reader.IsScanning);
        // Lets time pass after the closing, so that a late request or screen change would still be
        // caught below.
        run.Host.Advance(1000);

        Assert.Empty(m_Spots.Requests);
        Assert.Null(PomelinSpotRepository.Instance!.PomelinSpotInfo);
        Assert.Equal(Pomelin.Screens.Settings.SettingScreenLayout.SCREEN_NAME, run.Current());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spots_code_leads_to_the_play_screen_and_the_spot_is_placed_there(bool inPlay)
    {
        var run = Open(inPlay);
        Camera.StillImage = FedPicture.Of(Engine.Screen.Width, Engine.Screen.Height, new FedCode(m_Spots.Url(SpotRig.INFO), Middle));

        run.Tap("PomelinSpotButton");
        run.App.RunUntil(() => m_Spots.Requests.Contains(SpotRig.INFO));
        // The request shows that the code was read. Without the picture it cannot be read a second
        // time.
        Camera.StillImage = null;
        run.App.RunUntil(() => RunningApp.IsLoaded(Pomelin.Shell.SceneLoader.SCENE_PLAY)
            && EngineObject.FindFirstObjectByType<PlayScreenController>() is { } play && play.CurrentScreen == play.playScreen);
        run.App.RunUntil(() => RunningApp.IsLoaded(SpotRig.SCENE));

        Assert.Equal(SpotRig.SCENE, PomelinSpotRepository.Instance!.PlacedSpot!.SceneName);
        // Changing scenes and placing the spot must not fetch its info again.
        Assert.Equal(1, m_Spots.Requests.Count(r => r == SpotRig.INFO));
    }
}
