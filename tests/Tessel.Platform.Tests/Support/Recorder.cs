using Tessel.Platform.Scene;

namespace Tessel.Platform.Tests.Support;

/// <summary>Writes each moment it receives into a shared list as "label.Moment".</summary>
public class Recorder : Component
{
    public List<string> log = [];
    public string label = "r";

    /// <summary>A field the builder sets after adding the component; Awake copies it to show it was set in time.</summary>
    public int setting;
    public int settingSeenInAwake = -1;

    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onEnable;
    public Action<Recorder>? onDisable;
    public int pings;

    public void Ping() => pings++;

    private void Write(string moment) => log.Add($"{label}.{moment}");

    protected internal override void Awake() { settingSeenInAwake = setting; Write("Awake"); }
    protected internal override void OnEnable() { Write("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Write("Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Write("FixedUpdate");
    protected internal override void Update() { Write("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDisable() { Write("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() => Write("OnDestroy");
}
