namespace Pomelin.Engine;

/// <summary>
/// A component with lifecycle callbacks. Order on an active object: Awake (once, when the object is first active),
/// OnEnable, Start (once, before the first Update), then per frame FixedUpdate steps, Update and LateUpdate;
/// OnDisable when it stops being active and enabled; OnDestroy once, if it was awake, when it is torn down.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_Live;           // OnEnable called and OnDisable not yet
    internal bool m_InStartQueue;
    internal bool m_InUpdateLists;
    internal BehaviourCallbacks m_Callbacks;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }
            m_Enabled = value;
            if (!IsGone && GameObjectOrNull is not null)
            {
                EngineRuntime.Require().Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Enabled && GameObjectOrNull is { ActiveInHierarchy: true } && !IsGone;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool isPaused) { }


    // The engine calls the callbacks through these, so subclasses in any assembly override them as protected.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);
    internal void InvokeOnApplicationPause(bool isPaused) => OnApplicationPause(isPaused);

    private protected override void ResetLifecycleForClone()
    {
        m_Awoken = false;
        m_Started = false;
        m_Live = false;
        m_InStartQueue = false;
        m_InUpdateLists = false;
    }
}
