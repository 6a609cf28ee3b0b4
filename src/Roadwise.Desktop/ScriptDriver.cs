using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Drift;

namespace Roadwise.Desktop;

/// <summary>Feeds an input script into a world as its time comes, mapping canvas positions to window pixels.</summary>
public sealed class ScriptDriver(InputScript script)
{
    public bool QuitRequested { get; private set; }

    /// <summary>Paths of screenshots the script asked for this frame.</summary>
    public List<string> Screenshots { get; } = [];

    /// <summary>What the script asked of the window this frame (size, fullscreen, layout), for the host to do.</summary>
    public List<ScriptEvent> WindowRequests { get; } = [];

    public bool Finished => script.Finished;

    private int? waitingFor;
    private float waitAt, offset, lastTime;
    private DriftDriver? drifter;

    public void Play(float time, InputState input, CanvasMapping canvas)
    {
        Screenshots.Clear();
        WindowRequests.Clear();
        if (waitingFor is int scene)
        {
            // A scene loaded from the menu takes as long as it takes; the drive after it keeps its own clock.
            if (SceneManager.ActiveBuildIndex != scene) return;
            offset = time - waitAt;
            waitingFor = null;
        }
        script.Play(time - offset, e =>
        {
            var screen = canvas.ToScreen(new Vector2(e.Value.X, e.Value.Y));
            switch (e.Action)
            {
                case ScriptAction.KeyDown: input.QueueKeyDown(e.Key); break;
                case ScriptAction.KeyUp: input.QueueKeyUp(e.Key); break;
                case ScriptAction.PointerDown: input.QueuePointerDown(e.PointerId, screen); break;
                case ScriptAction.PointerMove: input.QueuePointerMove(e.PointerId, screen); break;
                case ScriptAction.PointerUp: input.QueuePointerUp(e.PointerId, screen); break;
                case ScriptAction.Acceleration: input.QueueAcceleration(e.Value); break;
                case ScriptAction.Screenshot: Screenshots.Add(e.Path!); break;
                case ScriptAction.Quit: QuitRequested = true; break;
                case ScriptAction.Focus: input.QueueFocus(e.Value.X != 0); break;
                case ScriptAction.WindowSize or ScriptAction.Fullscreen or ScriptAction.Layout: WindowRequests.Add(e); break;
                case ScriptAction.WaitScene: (waitingFor, waitAt) = ((int)e.Value.X, e.Time); break;
                case ScriptAction.DriftDriver: SwitchDrifter(e.Value.X != 0, input); break;
            }
        });
        var run = GameManagerDrift.instance;
        if (drifter is not null && run.IsAlive() && run.currentCar.IsAlive()) drifter.Drive(run.currentCar, time - lastTime);
        lastTime = time;
    }

    private void SwitchDrifter(bool on, InputState input)
    {
        drifter?.Release();
        drifter = on ? new DriftDriver((key, down) => { if (down) input.QueueKeyDown(key); else input.QueueKeyUp(key); }) : null;
    }
}
