using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;

namespace Pomelin.Avatar.Input;

/// <summary>
/// The ring under a selected avatar. The size controller creates it inactive under the avatar and initialises it so
/// that it grows with the avatar; the avatar's selection shows it (activates it) and hides it. The ring is not animated.
/// </summary>
public class SelectionVisualization : Behaviour
{
    private bool isInitialized;
    private float resizeMagnification = 0.15f;
    private CancellationTokenSource? token;

    public bool IsInitialized => isInitialized;

    /// <summary>Grows or shrinks with the pulse; its sign flips each time the ring hides.</summary>
    public float ResizeMagnification => resizeMagnification;

    public void Initialize(float scale)
    {
        Transform.LocalScale = new Vector3(scale);
        isInitialized = true;
    }

    protected override void OnEnable()
    {
        token?.Dispose();
        token = new CancellationTokenSource();
        Initialized = WaitForInitialization(token.Token);
    }

    protected override void OnDisable()
    {
        token?.Cancel();
        resizeMagnification = -resizeMagnification;
    }

    protected override void OnDestroy()
    {
        token?.Cancel();
        token?.Dispose();
        token = null;
    }

    /// <summary>Completes once the shown ring has its size; hiding the ring ends the wait.</summary>
    public Task Initialized { get; private set; } = Task.CompletedTask;

    private async Task WaitForInitialization(CancellationToken cancellation)
    {
        try
        {
            await Wait.Until(() => isInitialized, cancellation);
        }
        catch (OperationCanceledException)
        {
            // Hidden before it was sized.
        }
    }
}
