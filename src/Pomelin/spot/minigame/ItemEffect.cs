using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.MiniGame;

/// <summary>The sparkle of a collected item: faces the main camera and goes after its duration.</summary>
public class ItemEffect : Behaviour
{
    public float duration = 1f;
    public Camera? mainCam;

    protected override void Awake() => mainCam = Camera.Main;

    public void Initialize() => Destroy(GameObject, duration);

    protected override void Update()
    {
        if (mainCam.IsAlive())
        {
            Transform.LookAt(mainCam!.Transform.Position);
        }
    }
}
