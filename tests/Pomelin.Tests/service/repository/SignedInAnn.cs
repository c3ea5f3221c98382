using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Repository;

/// <summary>Ann, whose account already holds its avatar library on the fake service, signed in on the test bed.</summary>
internal static class SignedInAnn
{
    public static FakeUser SignIn(WebAppTestBed bed)
    {
        var ann = bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        ann.IsInitialUploaded = true;
        Directory.CreateDirectory(bed.DataFolder);
        bed.SignIn(ann);
        return ann;
    }
}
