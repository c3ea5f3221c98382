/*
 * Shows touch and avatar state on up to five labels, and logs condition changes in batches. Start
 * either removes the overlay or finds the scene objects and subscribes to the handler's
 * conditions, whose new values gather in m_Changes until Update has them logged and emptied. The
 * label texts are instead polled each frame. The first three can be held still after a tap, while
 * the touches and avatar lines keep updating.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using R3;

namespace Pomelin.Shell.Development;

/// <summary>
/// Development overlay over the touch handler: what it classifies each frame, which fingers are over the interface,
/// and whether the avatar is seen; every 10 s it logs how the touch handler's three condition strings changed.
/// </summary>
public sealed class TouchHandlerDebugInfo : Behaviour
{
    private const float LOG_INTERVAL = 10f;
    private const float FREEZE_AFTER_TAP = 1f;

    public bool enableDebugInfo;
    public Label? touchCountText;
    public Label? inputActionText;
    public Label? targetText;
    public Label? touchesText;
    public Label? avatarText;

    /// <summary>
    /// The keys must match the names given to Watch, since its callback indexes the dictionary and
    /// an unknown key would throw.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_Changes = new()
    {
        ["OneCondition"] = new(),
        ["TwoConditions"] = new(),
        ["ThreeConditions"] = new(),
    };

    /// <summary>
    /// Looked up only in Start. If there is no handler then, the first three labels are not written
    /// and no changes are gathered.
    /// </summary>
    private TouchHandler? m_TouchHandler;
    private AvatarAdjuster? m_Adjuster;
    private DirectionImageController? m_Direction;
    private float m_SinceLog;
    private float m_FrozenFor;

    /// <summary>
    /// OfType drops the labels that are null, so an overlay with only some of them wired can still
    /// be hidden.
    /// </summary>
    private IEnumerable<Label> Texts =>
        new[] { touchCountText, inputActionText, targetText, touchesText, avatarText }.OfType<Label>();

    protected override void Start()
    {
        if (!enableDebugInfo)
        {
            foreach (var text in Texts)
            {
                text.GameObject.SetActive(false);
            }
            // Returns before the lookups and subscriptions, so a switched-off overlay does not
            // listen to the handler.
            Destroy(this);
            return;
        }
        m_TouchHandler = FindFirstObjectByType<TouchHandler>();
        m_Adjuster = FindFirstObjectByType<AvatarAdjuster>();
        m_Direction = FindFirstObjectByType<DirectionImageController>();
        if (m_TouchHandler is { } handler)
        {
            Watch("OneCondition", handler.OneCondition);
            Watch("TwoConditions", handler.TwoConditions);
            Watch("ThreeConditions", handler.ThreeConditions);
        }
    }

    /// <summary>
    /// A reactive property sends its current value on subscribing; Skip(1) drops it so that only
    /// later changes are counted. AddTo ties the subscription to this component's lifetime.
    /// </summary>
    private void Watch(string name, ReactiveProperty<string> condition) =>
        condition.Skip(1).Subscribe(value => m_Changes[name].Add(value)).AddTo(this);

    protected override void Update()
    {
        m_SinceLog += Time.UnscaledDeltaTime;
        if (m_SinceLog >= LOG_INTERVAL)
        {
            m_SinceLog = 0;
            LogChanges();
        }

        if (m_TouchHandler is { } handler)
        {
            if (m_FrozenFor > 0)
            {
                m_FrozenFor -= Time.UnscaledDeltaTime;
            }
            else
            {
                SetText(touchCountText, handler.CurrentTouchCount.ToString());
                SetText(inputActionText, handler.CurrentInputAction.ToString());
                SetText(targetText, handler.CurrentTarget.ToString());
                if (handler.CurrentInputAction == TouchHandler.InputAction.Tap)
                {
                    // A tap may be reported for too short a time to read, so the three texts are
                    // held for about a second of unscaled time before polling resumes.
                    m_FrozenFor = FREEZE_AFTER_TAP;
                }
            }
        }
        SetText(touchesText, TouchesLine());
        SetText(avatarText, AvatarLine());
    }

    private void LogChanges()
    {
        foreach (var (name, changes) in m_Changes)
        {
            if (changes.Count == 0)
            {
                continue;
            }
            // The count includes repeats but the list does not: the values A, B, A are logged as
            // "3 -> A, B".
            Log.Info($"Buffer({name}):{changes.Count} -> {string.Join(", ", changes.Distinct())}");
            changes.Clear();
        }
    }

    private static string TouchesLine()
    {
        var touches = InputState.Touches;
        if (touches.Count == 0)
        {
            return "-";
        }
        // One entry per finger, "true" when it is over the interface or its touch has ended or
        // been cancelled. Two fingers with only the first over a button give ", true, false".
        return string.Concat(touches.Select(t =>
            ", " + (UiRaycaster.IsPointerOverInterface(t.Position) || t.Phase is TouchPhase.Ended or TouchPhase.Canceled
                ? "true" : "false")));
    }

    private string AvatarLine()
    {
        if (!m_Adjuster.IsAlive())
        {
            // The avatar may arrive later: look again every frame.
            m_Adjuster = FindFirstObjectByType<AvatarAdjuster>();
            if (!m_Adjuster.IsAlive())
            {
                return "NoAvatar";
            }
        }
        // With a direction controller the line tells whether the avatar is in the camera's view.
        // Without one it falls back to the finger rotation component, where a missing and an
        // inactive one both read "False".
        if (m_Direction.IsAlive())
        {
            return m_Direction!.IsAvatarInCamera ? "Visible" : "Invisible";
        }
        var rotation = m_Adjuster!.GetComponentInChildren<AvatarFingerRotation>();
        return "Rot is " + (rotation is { IsActiveAndEnabled: true } ? "True" : "False");
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
