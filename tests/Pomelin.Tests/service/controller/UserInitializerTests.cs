using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Controller;

public sealed class UserInitializerTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();

    public void Dispose() => m_Bed.Dispose();

    private UserInitializer StartInitializer()
    {
        var initializer = new GameObject("UserInitializer").AddComponent<UserInitializer>();
        m_Bed.Host.RunUntilReal(() => initializer.IsInitialized, TimeSpan.FromSeconds(30));
        return initializer;
    }

    [Fact]
    public void A_first_run_creates_the_first_run_data_and_marks_the_migration_done()
    {
        StartInitializer();

        Assert.DoesNotContain(m_Bed.LogSink.Entries, e => e.Message.StartsWith("start-up of the user data failed", StringComparison.Ordinal));
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.NotEmpty(MotionPackageRepository.Instance!.LoadedMotionPackages!);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
        Assert.False(UserSettingRepository.Instance.UserSetting.HasAgreementToTerms);
    }
}
