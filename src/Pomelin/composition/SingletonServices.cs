using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Composition;

/// <summary>
/// The process-wide services as [Inject] points receive them. Each offer goes through the service's own
/// <c>Instance</c>, so a service is still made on its first use and a point filled while the app quits receives nothing.
/// </summary>
public static class SingletonServices
{
    public static ServiceScope CreateScope() => new ServiceScope()
        .Offer(() => SceneLoader.Instance)
        .Offer(() => Dialog.Instance)
        .Offer(() => DialogWebApp.Instance)
        .Offer(() => Loading.Instance)
        .Offer(() => SoundManager.Instance)
        .Offer(() => BGM.Instance)
        .Offer(() => StorageFaultDialog.Instance)
        .Offer(() => UserAccountRepository.Instance)
        .Offer(() => UserSettingRepository.Instance)
        .Offer(() => MyAvatarRepository.Instance)
        .Offer(() => PaidAvatarRepository.Instance)
        .Offer(() => MotionPackageRepository.Instance)
        .Offer(() => MotionAnimationClipRepository.Instance)
        .Offer(() => MotionSettingRepository.Instance)
        .Offer(() => LocomotionSetRepository.Instance)
        .Offer(() => NewsRepository.Instance)
        .Offer(() => PomelinSpotRepository.Instance)
        .Offer(() => Sources.VRoidHub.Browser.VRoidHubTermsOfUseDialog.Instance)
        .Offer(() => Service.Migration.v_1_4_0.Old.UserRepository.Instance);

    /// <summary>
    /// Wires a component that no scene scope registers (made by a scene's build or by the code that needs it) from
    /// the services the app's start installed, and returns it.
    /// </summary>
    public static T Inject<T>(T component) where T : Component
    {
        var services = ServiceScope.Installed
            ?? throw new InvalidOperationException("the app's services are not installed: the app's start installs them");
        services.Inject(component);
        return component;
    }
}
