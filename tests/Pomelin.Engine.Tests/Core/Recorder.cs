namespace Pomelin.Engine.Tests.Core;

/// <summary>A behaviour that writes each callback it receives, as "name.Callback", into one shared journal.</summary>
public class Recorder : Behaviour
{
    // Static so that callbacks made inside AddComponent are caught too; tests run one at a time.
    public static List<string> Journal { get; } = new();

    public bool RecordFrames { get; set; }

    private void Note(string callback) => Journal.Add(Name + "." + callback);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        if (RecordFrames) Note("Update");
    }
    protected override void FixedUpdate()
    {
        if (RecordFrames) Note("FixedUpdate");
    }
    protected override void LateUpdate()
    {
        if (RecordFrames) Note("LateUpdate");
    }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("OnApplicationQuit");
}
