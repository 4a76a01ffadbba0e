using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Platform.Scene;

/// <summary>Writes "label.Moment" into a shared log for every engine callback.</summary>
public sealed class MomentRecorder : Component
{
    public List<string> Log { get; set; } = new();
    public string Label { get; set; } = "c";
    /// <summary>Also log fixed steps and frame updates (noisy; off unless a test wants them).</summary>
    public bool Frames { get; set; }
    /// <summary>Value of this field as Awake saw it.</summary>
    public string? LabelSeenInAwake { get; private set; }

    private void Add(string moment) => Log.Add($"{Label}.{moment}");

    public override void Awake() { LabelSeenInAwake = Label; Add("Awake"); }
    public override void OnEnable() => Add("OnEnable");
    public override void Start() => Add("Start");
    public override void Update() { if (Frames) Add("Update"); }
    public override void FixedUpdate() { if (Frames) Add("FixedUpdate"); }
    public override void LateUpdate() { if (Frames) Add("LateUpdate"); }
    public override void OnDisable() => Add("OnDisable");
    public override void OnDestroy() => Add("OnDestroy");
    public override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}
