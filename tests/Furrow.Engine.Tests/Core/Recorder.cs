namespace Furrow.Engine.Tests.Core;

/// <summary>Writes each hook it receives into a shared list, as "name:Hook".</summary>
public class Recorder : Behaviour
{
    public List<string> Calls = null!;
    public string Label = "";

    private void Note(string hook) => Calls.Add($"{Label}:{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

internal static class Build
{
    /// <summary>Adds an object with a recorder; inside a build scope so the label is set before Awake.</summary>
    public static (GameObject Go, Recorder Rec) Recorded(Runtime rt, List<string> calls, string label, Transform? parent = null, bool active = true)
    {
        using (rt.BeginBuild())
        {
            var go = rt.CreateObject(label, parent);
            go.SetActive(active);
            var rec = go.AddComponent<Recorder>();
            rec.Calls = calls;
            rec.Label = label;
            return (go, rec);
        }
    }
}
