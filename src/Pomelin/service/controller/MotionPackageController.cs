/*
 * Forwards to the motion package repository, looked up anew on each call and never kept here.
 */
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Service.Controller;

/// <summary>The other subsystems' entry to the motion packages.</summary>
public class MotionPackageController
{
    private static MotionPackageRepository Repository =>
        MotionPackageRepository.Instance ?? throw new InvalidOperationException("The application is quitting.");

    /// <summary>
    /// Log-in awaits this after keeping the library's changes, so a failure here doesn't undo the
    /// sign-in.
    /// </summary>
    public Task Load() => Repository.Load();

    public Task<List<MotionPackage>> GetMotionPackagesInStore() => Repository.GetMotionPackagesInStore();
}
