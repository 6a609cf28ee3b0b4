using Roadwise.Engine.Core;

namespace Roadwise.Driving.Traffic;

/// <summary>
/// The light cycle of one junction. Its approaches fall into groups that cross each other (usually two: the
/// roads along z and the roads along x); the groups get green in turn, each followed by yellow and a short
/// all-red clearance, so crossing groups are never green together. Each group has one object per colour and
/// exactly one of them is active at a time: lit lamps, and any sensors a level hangs on a phase, live there.
/// </summary>
public sealed class TrafficLight : Component
{
    private GameObject?[,] phaseObjects = new GameObject?[2, 3];
    private int groupCount = 2;
    private float elapsed;
    private readonly SignalState[] shown = new SignalState[8];
    private bool applied;

    public float GreenTime { get; set; } = 12f;
    public float YellowTime { get; set; } = 3f;
    public float ClearanceTime { get; set; } = 1.5f;

    /// <summary>Seconds into the cycle at the start, so neighbouring junctions do not switch together.</summary>
    public float Offset { get; set; }

    public int GroupCount
    {
        get => groupCount;
        set
        {
            if (value < 1 || value > shown.Length) throw new ArgumentOutOfRangeException(nameof(value), value, "a light has 1 to 8 groups");
            groupCount = value;
            var old = phaseObjects;
            phaseObjects = new GameObject?[value, 3];
            for (int g = 0; g < Math.Min(value, old.GetLength(0)); g++)
                for (int c = 0; c < 3; c++) phaseObjects[g, c] = old[g, c];
        }
    }

    public float CycleTime => groupCount * (GreenTime + YellowTime + ClearanceTime);

    /// <summary>Seconds since the cycle began, offset included.</summary>
    public float CycleClock => elapsed;

    public SignalState StateOf(int group) => StateAt(group, elapsed);

    /// <summary>The state of <paramref name="group"/> at <paramref name="cycleTime"/> seconds into the cycle.</summary>
    public SignalState StateAt(int group, float cycleTime)
    {
        if ((uint)group >= (uint)groupCount) throw new ArgumentOutOfRangeException(nameof(group));
        float slot = GreenTime + YellowTime + ClearanceTime;
        float t = cycleTime % CycleTime;
        if (t < 0) t += CycleTime;
        int active = Math.Min((int)(t / slot), groupCount - 1);
        if (active != group) return SignalState.Red;
        float inSlot = t - active * slot;
        return inSlot < GreenTime ? SignalState.Green : inSlot < GreenTime + YellowTime ? SignalState.Yellow : SignalState.Red;
    }

    /// <summary>The objects switched on while <paramref name="group"/> shows green, yellow and red.</summary>
    public void SetPhaseObjects(int group, GameObject? green, GameObject? yellow, GameObject? red)
    {
        phaseObjects[group, (int)SignalState.Green] = green;
        phaseObjects[group, (int)SignalState.Yellow] = yellow;
        phaseObjects[group, (int)SignalState.Red] = red;
        applied = false;
        Apply();
    }

    public GameObject? PhaseObject(int group, SignalState state) => phaseObjects[group, (int)state];

    protected override void Awake()
    {
        elapsed = Offset;
        Apply();
    }

    protected override void Start()
    {
        elapsed = Offset;
        applied = false;
        Apply();
    }

    protected override void FixedUpdate()
    {
        elapsed += Time.DeltaTime;
        float cycle = CycleTime;
        if (elapsed >= cycle) elapsed -= cycle;
        Apply();
    }

    private void Apply()
    {
        for (int g = 0; g < groupCount; g++)
        {
            var state = StateOf(g);
            if (applied && shown[g] == state) continue;
            shown[g] = state;
            for (int c = 0; c < 3; c++)
                phaseObjects[g, c]?.SetActive(c == (int)state);
        }
        applied = true;
    }
}
