/*
 * Tracks an image-adding job; its IsDone counts every value but Pending as final.
 */
namespace Pomelin.Engine.AR;

public enum AddReferenceImageJobStatus
{
    Pending,
    Success,
    Failure,
}
