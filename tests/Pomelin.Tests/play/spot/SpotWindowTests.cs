using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.Spots;

namespace Pomelin.Tests.Play.Spot;

/// <summary>
/// A spot in a real window through the app's own start: the printed marker found on the simulated floor and the fixture
/// spot's scene standing on it with the avatar. Screenshots go to test-output/window/spot-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class SpotWindowTests
{
    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    [Fact]
    public void The_marker_on_the_floor_is_found_and_the_spot_stands_on_it_with_the_avatar()
    {
        using var run = new WindowFirstRun("pomelin-spot-");
        // Started before the window installs its main-thread context, which the server's start-up would wait on.
        using var spots = LoopbackSpotHost.Start();
        SpotRig.ServeTheFixtureSpot(spots);
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin spot test",
               }))
        {
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            Run(spots.Url(SpotRig.INFO));
        }
    }

    private void Run(string infoUrl)
    {
        PomelinApp.Start(TestAppServices.ForApp());
        WindowFirstRun.IntoPlay(m_Host, m_Pointer);
        SpotRig.EnterTheSpotRoom(infoUrl);
        var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
        // The new room's floor is detected afresh; the avatar that fell through meanwhile lands on it again.
        m_Host.Step(30);
        m_Host.RunUntilReal(() => !avatar.IsTryingRespawn && SpotRig.World.IsEnable, TimeSpan.FromSeconds(60));
        m_Host.Step(150);

        Task? load = null;
        m_Host.Runtime.Context.Post(_ => load = new PomelinSpotController().LoadSpot(infoUrl), null);
        m_Host.RunUntilReal(() => load is not null && (load.IsCompleted || SpotRig.MarkerPictureShown), TimeSpan.FromSeconds(60));
        Assert.True(SpotRig.MarkerPictureShown, load!.Exception?.ToString());
        Save("spot-1-search");

        m_Host.RunUntilReal(() => load.IsCompleted, TimeSpan.FromSeconds(60));
        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        m_Host.RunUntilReal(() => !avatar.IsTryingRespawn, TimeSpan.FromSeconds(60));
        m_Host.Step(60);
        var anchor = PomelinSpotRepository.Instance!.GetAnchor()!;
        Assert.Equal(anchor.Pose.Position, GameObject.Find("SpotRoot")!.Transform.Position);
        var feet = avatar.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(anchor.Pose.Position.X, anchor.Pose.Position.Z)) < 0.7f, $"avatar at {feet}");
        Save("spot-2-placed");
    }

    private void Save(string shot)
    {
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
    }
}
