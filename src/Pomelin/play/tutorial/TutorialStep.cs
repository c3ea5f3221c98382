using System.Runtime.CompilerServices;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// What every step of the tutorial holds: the shared <see cref="TutorialCommon"/> and the tutorial object's destroy
/// signal, which cancels each of the step's waits when the tutorial ends.
/// </summary>
public abstract class TutorialStep : Behaviour
{
    protected TutorialCommon? common;
    protected CancellationToken token;

    protected TutorialCommon Common =>
        common ?? throw new InvalidOperationException($"{GetType().Name} has not started: it has no shared tutorial part yet.");

    /// <summary>Runs the whole step: its panel, the user's action, its OK image.</summary>
    public abstract Task Show();

    protected void TakeCommon()
    {
        common = GetComponent<TutorialCommon>()
            ?? throw new InvalidOperationException($"The tutorial object '{GameObject.Name}' has no {nameof(TutorialCommon)}.");
        token = GameObject.DestroyCancellationToken;
    }

    /// <summary>The controller hands its events to the common part when it starts, which may come after this step's start.</summary>
    protected Task WaitForSharedFinishedEvent() => Wait.Until(() => Common.OnTutorialFinished is not null, token);

    /// <summary>A field the tutorial's layout sets; missing, the step cannot run.</summary>
    protected T Wired<T>(T? field, [CallerArgumentExpression(nameof(field))] string name = "") where T : class =>
        field ?? throw new InvalidOperationException($"{GetType().Name}.{name} is not wired on '{GameObject.Name}'.");

    protected static void Reveal(GameObject? target) => SetActive(target, true);

    protected static void Hide(GameObject? target) => SetActive(target, false);

    /// <summary>Moves a rectangle's local position to <paramref name="to"/> on one axis, cancelled by the tutorial's end.</summary>
    protected Task Move(Transform target, float? x, float? y, float seconds, Ease ease)
    {
        var position = target.LocalPosition;
        var to = position with { X = x ?? position.X, Y = y ?? position.Y };
        return target.TweenLocalPosition(to, seconds, new TweenOptions { Ease = ease }, token);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.IsAlive())
        {
            target!.SetActive(active);
        }
    }
}
