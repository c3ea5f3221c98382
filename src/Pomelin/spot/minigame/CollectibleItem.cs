/*
 * Turns a touch by the avatar into points, an effect, a sound and the item's disappearance.
 * Trigger and collision entries both lead to Collect, so the item works with either kind of
 * collider. Disabling that collider at the end marks the item as taken, and Collect checks this
 * first.
 */
using Pomelin.Engine;
using Pomelin.Engine.Physics;

namespace Pomelin.MiniGame;

/// <summary>An item of the course: touched by the avatar it adds its points, sparkles, sounds and goes, once.</summary>
public class CollectibleItem : Behaviour, ITriggerHandler, ICollisionHandler
{
    public int itemScore;
    public SoundKey soundKey;
    public GameObject? itemObject;
    public ItemEffect? itemEffect;
    public bool isGoalItem;
    public Action<int>? AddScore;
    public bool isGoal;
    public Collider? itemCollider;

    public bool IsGoal => isGoal;

    public bool IsGoalItem => isGoalItem;

    protected override void Awake() => itemCollider = GetComponent<Collider>();

    public void OnTriggerEnter(Collider other) => Collect(other.GameObject);

    public void OnCollisionEnter(Collision collision) => Collect(collision.GameObject);

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }

    private void Collect(GameObject other)
    {
        if (!MiniGameTags.IsCharacter(other) || itemCollider is { Enabled: false })
        {
            return;
        }
        // The score goes out before isGoal is set, so a handler that reads IsGoal during this call
        // still sees false for a goal item.
        AddScore?.Invoke(itemScore);
        if (itemEffect.IsAlive())
        {
            itemEffect!.GameObject.SetActive(true);
            itemEffect.Initialize();
        }
        if (isGoalItem)
        {
            // Stays true afterwards, as nothing in this class resets it.
            isGoal = true;
        }
        MiniGameSoundManager.Instance.PlaySound(soundKey);
        itemObject?.SetActive(false);
        if (itemCollider is not null)
        {
            itemCollider.Enabled = false;
        }
    }
}
