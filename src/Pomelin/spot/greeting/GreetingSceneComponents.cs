/*
 * Describes the greeting's two components to the scene table, so that a bundle's scene can fill
 * them in and wire its buttons. Each entry pairs a name and a value kind with a lambda that stores
 * the value in the matching member. References that arrive as a general object or component are
 * narrowed here to the type the member needs. SpotSceneComponents.Register calls Register along
 * with the other spot components.
 */
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Spot;

namespace Pomelin.Spots.CharacterGreeting;

/// <summary>The greeting character's components, added to the table of scene components.</summary>
public static class GreetingSceneComponents
{
    /// <summary>
    /// The quoted names are what scenes refer to. Renaming a C# member only needs its lambda
    /// changed, while changing a quoted name breaks the scenes that use it.
    /// </summary>
    public static void Register()
    {
        // The scene names an object for endOverlay, but the controller scales a Transform, so the
        // lambda takes the object's Transform. The character goes through SpotFields.As, which
        // throws a BundleException when the component is not an NPCAgent. The two methods are what
        // scene buttons can call; the agent has none registered, so buttons reach it through this
        // controller.
        SceneComponentTable.Register(SceneComponentType.Of<CharacterGreetingController>("characterGreetingController")
            .Field<CharacterGreetingController, GameObject>("bubble", SceneFieldKind.ObjectReference, (c, o) => c.bubble = o)
            .Field<CharacterGreetingController, Component>("character", SceneFieldKind.ComponentReference, (c, r) => c.character = SpotFields.As<NPCAgent>(r))
            .Field<CharacterGreetingController, GameObject>("startButtonArea", SceneFieldKind.ObjectReference, (c, o) => c.startButtonArea = o)
            .Field<CharacterGreetingController, GameObject>("endButtonArea", SceneFieldKind.ObjectReference, (c, o) => c.endButtonArea = o)
            .Field<CharacterGreetingController, GameObject>("endOverlay", SceneFieldKind.ObjectReference, (c, o) => c.endOverlay = o.Transform)
            .Field<CharacterGreetingController, float>("endOverlayDuration", SceneFieldKind.Number, (c, v) => c.endOverlayDuration = v)
            .Method<CharacterGreetingController>("OnStartButtonClicked", c => c.OnStartButtonClicked())
            .Method<CharacterGreetingController>("OnEndButtonClicked", c => c.OnEndButtonClicked()));

        // The animator reference is looser than the bubble references: a component that is not
        // itself an Animator is asked for one with GetComponent, whereas a bubbleRect or
        // bubbleText of another class fails with a BundleException. Lists are copied with ToList,
        // so the agent holds its own. Run-time state such as isActive, awarenessState and the
        // token sources is public on the agent but has no entry here, so a scene cannot set it
        // through this table.
        SceneComponentTable.Register(SceneComponentType.Of<NPCAgent>("npcAgent")
            .Field<NPCAgent, Component>("animator", SceneFieldKind.ComponentReference, (a, c) => a.animator = c as Animator ?? c.GetComponent<Animator>())
            .Field<NPCAgent, float>("appearDuration", SceneFieldKind.Number, (a, v) => a.appearDuration = v)
            .Field<NPCAgent, GameObject>("appearStartPosTransform", SceneFieldKind.ObjectReference, (a, o) => a.appearStartPosTransform = o.Transform)
            .Field<NPCAgent, GameObject>("appearEndPosTransform", SceneFieldKind.ObjectReference, (a, o) => a.appearEndPosTransform = o.Transform)
            .Field<NPCAgent, GameObject>("movingCenter", SceneFieldKind.ObjectReference, (a, o) => a.movingCenter = o.Transform)
            .Field<NPCAgent, float>("movingRadius", SceneFieldKind.Number, (a, v) => a.movingRadius = v)
            .Field<NPCAgent, float>("speed", SceneFieldKind.Number, (a, v) => a.speed = v)
            .Field<NPCAgent, float>("rotationSpeed", SceneFieldKind.Number, (a, v) => a.rotationSpeed = v)
            .ListField<NPCAgent, AnimationClip>("userAwareAnimationClips", SceneFieldKind.Clip, (a, clips) => a.userAwareAnimationClips = clips.ToList())
            .Field<NPCAgent, AnimationClip>("appearAnimationClip", SceneFieldKind.Clip, (a, clip) => a.appearAnimationClip = clip)
            .Field<NPCAgent, float>("minIdleSec", SceneFieldKind.Number, (a, v) => a.minIdleSec = v)
            .Field<NPCAgent, float>("maxIdleSec", SceneFieldKind.Number, (a, v) => a.maxIdleSec = v)
            .Field<NPCAgent, float>("minMotionSec", SceneFieldKind.Number, (a, v) => a.minMotionSec = v)
            .Field<NPCAgent, float>("maxMotionSec", SceneFieldKind.Number, (a, v) => a.maxMotionSec = v)
            .Field<NPCAgent, float>("viewAngle", SceneFieldKind.Number, (a, v) => a.viewAngle = v)
            .Field<NPCAgent, float>("viewDistance", SceneFieldKind.Number, (a, v) => a.viewDistance = v)
            .Field<NPCAgent, Component>("bubbleRect", SceneFieldKind.ComponentReference, (a, c) => a.bubbleRect = SpotFields.As<RectTransform>(c))
            .Field<NPCAgent, Component>("bubbleText", SceneFieldKind.ComponentReference, (a, c) => a.bubbleText = SpotFields.As<Label>(c))
            .ListField<NPCAgent, string>("unawareTextStrings", SceneFieldKind.Text, (a, texts) => a.unawareTextStrings = texts.ToList())
            .ListField<NPCAgent, string>("beginToNoticeTextStrings", SceneFieldKind.Text, (a, texts) => a.beginToNoticeTextStrings = texts.ToList())
            .ListField<NPCAgent, string>("awareTextStrings", SceneFieldKind.Text, (a, texts) => a.awareTextStrings = texts.ToList())
            .ListField<NPCAgent, string>("endTextStrings", SceneFieldKind.Text, (a, texts) => a.endTextStrings = texts.ToList())
            .Field<NPCAgent, GameObject>("comeCloseText", SceneFieldKind.ObjectReference, (a, o) => a.comeCloseText = o)
            .Field<NPCAgent, string>("animation1Name", SceneFieldKind.Text, (a, name) => a.animation1Name = name)
            .Field<NPCAgent, string>("animation1StateName", SceneFieldKind.Text, (a, name) => a.animation1StateName = name));
    }
}
