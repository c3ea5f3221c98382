/*
 * Finds the course's items among the object's children, hides them in Awake and brings them out in
 * GameStart, which also gives each the scorer's AddScore to call. GameStart then leaves
 * WaitForGoal running on its own; it turns isGoal true once the goal item reports its goal, and
 * MiniGameManager polls IsGoal to end the game.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Logging;

namespace Pomelin.MiniGame;

/// <summary>The items of the course: hidden until a game starts, then shown and scoring; goal reached with the goal item.</summary>
public class ItemController : Behaviour
{
    public bool isGoal;
    public List<CollectibleItem> collectibleItems = new();
    public CollectibleItem? goalItem;
    public Vector3 goalPoint;

    public bool IsGoal => isGoal;

    public Vector3 GoalPoint => goalPoint;

    protected override void Awake()
    {
        collectibleItems.Clear();
        // An item inactive at this point is left out of the list, so GameStart never shows it.
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GetComponent<CollectibleItem>() is { } item)
            {
                collectibleItems.Add(item);
            }
        }
        foreach (var item in collectibleItems)
        {
            // The last goal item wins.
            if (item.isGoalItem)
            {
                goalItem = item;
                goalPoint = item.Transform.Position;
            }
            item.GameObject.SetActive(false);
        }
        if (goalItem is null)
        {
            Log.Error("ゴールアイテムがありません");
        }
        isGoal = false;
    }

    public void GameStart(Scorer scorer)
    {
        foreach (var item in collectibleItems)
        {
            item.GameObject.SetActive(true);
            item.AddScore = scorer.AddScore;
        }
        WaitForGoal().Forget("ItemController.WaitForGoal");
    }

    private async Task WaitForGoal()
    {
        // Without a goal item isGoal stays false, and only the time can end the game.
        if (goalItem is not { } goal)
        {
            return;
        }
        await Wait.Until(() => goal.IsGoal, DestroyCancellationToken);
        isGoal = true;
    }
}
