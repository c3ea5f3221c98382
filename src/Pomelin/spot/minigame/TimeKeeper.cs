/*
 * Counts down in Update between StartTimer and EndTimer and raises isTimeOver, which
 * MiniGameManager polls. The time is filled from timeLimit in Awake alone, so starting the timer
 * again carries on with what was left.
 */
using Pomelin.Engine;

namespace Pomelin.MiniGame;

/// <summary>Counts a game's time down from the scene's limit on the frame time; over once it falls below 0.</summary>
public class TimeKeeper : Behaviour
{
    public float currentTime;
    public bool isTimeKeeping;
    public bool isTimeOver;
    public TimeDisplay? timeDisplay;
    public float timeLimit;

    public bool IsTimeOver => isTimeOver;

    protected override void Awake()
    {
        isTimeKeeping = false;
        isTimeOver = false;
        currentTime = timeLimit;
    }

    public void StartTimer()
    {
        isTimeKeeping = true;
        if (timeDisplay is not null)
        {
            timeDisplay.GameObject.SetActive(true);
            timeDisplay.UpdateTime(currentTime);
        }
    }

    public void EndTimer()
    {
        isTimeKeeping = false;
        timeDisplay?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isTimeKeeping)
        {
            return;
        }
        currentTime -= Time.DeltaTime;
        timeDisplay?.UpdateTime(currentTime);
        // Exactly 0 is not over yet: with 0.5 left, a frame of 0.5 shows 0 and the next one ends
        // the time.
        if (currentTime < 0)
        {
            isTimeOver = true;
        }
    }
}
