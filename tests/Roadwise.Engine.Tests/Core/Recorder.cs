/*
 * Supplies the component that tests use to record hooks: it appends entries such as a.Awake to a
 * list the test owns.
 */
using Roadwise.Engine.Core;

namespace Roadwise.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = null!;
    public string Id = "";

    private void Note(string hook) => Journal.Add($"{Id}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public static class Fixtures
{
    /// <summary>
    /// Fields are assigned after AddComponent, so the object must not wake inside that call, or
    /// Note would use a null journal; a running builder or an inactive object prevents it.
    /// </summary>
    public static Recorder AddRecorder(this GameObject go, List<string> journal, string id)
    {
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        r.Id = id;
        return r;
    }
}
