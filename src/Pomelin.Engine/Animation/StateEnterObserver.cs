namespace Pomelin.Engine.Animation;

/// <summary>A state behaviour that reports each entry into its state with the state's name and layer.</summary>
public sealed class StateEnterObserver : StateMachineBehaviour
{
    public event Action<string, int>? Entered;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Entered?.Invoke(stateInfo.Name, layerIndex);
}
