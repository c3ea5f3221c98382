/*
 * Reads an animator controller from JSON text and plays it on a stepped host, then checks that
 * damaged versions of the same text are refused. Both tests derive their input from one constant
 * by text replacement, so changing its wording or spacing can stop a replacement from matching.
 */
using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Tests.Animation;

/// <summary>Animator controllers written as text: states, parameters, transitions and the clip slots an override fills.</summary>
public sealed class AnimatorControllerFileTests : EngineTest
{
    /// <summary>
    /// The Wave state names the clip "fly_idle", which the playing test does not supply to Read;
    /// that makes it an empty slot for an override to fill.
    /// </summary>
    private const string Walker = """
        {"name": "Walker",
         "parameters": [{"name": "Speed", "type": "Float"}, {"name": "Waving", "type": "Bool", "default": true}],
         "layers": [{"name": "Base", "default": "Idle",
           "states": [{"name": "Idle", "clip": "idle"}, {"name": "Walk", "clip": "walk", "speed": 1.5}, {"name": "Wave", "clip": "fly_idle"}],
           "transitions": [
             {"from": "Idle", "to": "Walk", "duration": 0, "conditions": [{"mode": "Greater", "threshold": 0.1, "parameter": "Speed"}]},
             {"from": "Any", "to": "Wave", "duration": 0, "conditions": [{"mode": "If", "parameter": "Waving"}]}]}]}
        """;

    [Fact]
    public void A_controller_plays_its_clips_takes_its_transitions_and_lets_an_override_fill_a_slot()
    {
        var idle = new AnimationClip("idle", 1);
        var walk = new AnimationClip("walk", 1);
        // Waving starts as true in the text. It is turned off here because the transition from Any
        // would otherwise be open from the start and lead to Wave instead of Walk.
        var controller = AnimatorControllerFile.Read(Walker.Replace("\"default\": true", "\"default\": false"), [idle, walk]);
        var animator = new GameObject("Walker").AddComponent<Animator>();
        var over = new AnimatorOverrideController(controller);
        animator.RuntimeController = over;

        Assert.Same(idle, controller.Layers[0].DefaultState!.Clip);
        Assert.Equal(1.5f, controller.Layers[0].FindState("Walk")!.Speed);
        animator.SetFloat("Speed", 1);
        Host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        var wave = new AnimationClip("wave", 1);
        // The slot is filled while the controller is already playing, and before Waving opens the
        // way to Wave.
        over["fly_idle"] = wave;
        animator.SetBool("Waving", true);
        Host.Step(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Same(wave, over.ResolveClip(controller.Layers[0].FindState("Wave")!.Clip!));
    }

    /// <summary>
    /// Each row swaps one fragment: an unknown target state, an unknown parameter type, a numeric
    /// comparison on a Bool, an unknown default state, text for a number, or a repeated state name.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"Walk\"", "\"to\": \"Run\"")]
    [InlineData("\"type\": \"Float\"", "\"type\": \"Double\"")]
    [InlineData("\"mode\": \"If\"", "\"mode\": \"Greater\"")]
    [InlineData("\"default\": \"Idle\"", "\"default\": \"Sleep\"")]
    [InlineData("\"speed\": 1.5", "\"speed\": \"fast\"")]
    [InlineData("{\"name\": \"Walk\"", "{\"name\": \"Idle\"")]
    public void A_broken_controller_is_refused(string find, string replacement)
    {
        Assert.Throws<FormatException>(() => AnimatorControllerFile.Read(Walker.Replace(find, replacement), []));
    }
}
