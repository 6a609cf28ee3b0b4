using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Tweening;
using Roadwise.Game.Player;
using Roadwise.Game.UI;

namespace Roadwise.Game.Drift;

/// <summary>
/// Watches the car every frame: decides whether it drifts, scores the slide, keeps a drift alive through a
/// short grace period, raises the multiplier shown on the HUD and ends the drift on grace expiry or an impact.
/// </summary>
public class DriftManager : Component
{
    public readonly float minSpeedForDrift = 6f;
    public readonly float angleMultiplier = 5f;
    public readonly float timeMultiplier = 25f;
    public float xMultiplier = 1f;
    public readonly float _xMultiplier_MaxValue = 2f;
    public readonly float xMultiplierChangeTime = 2f;
    public const float xMultiplier_Step = 0.1f;

    /// <summary>No frame scores more time than this, so a hitch cannot buy a burst of points.</summary>
    public const float MaxScoredFrame = 1f / 30f;

    public virtual float maxDriftPauseTime => 1.5f;

    public Vehicle? vehicle;
    public int instantScore;
    public int realInstantScore;
    public int angleBonus;
    public bool isDriftActive;
    public float driftPauseTime;
    public float driftLooseTimeRadialValue;
    public float temp_driftLooseTimeRadialValue;
    public float xMultiplier_Timer;
    public bool isMultiplierTextOn;
    public bool isDriftStarted;
    public bool isCarHit;
    public float nextDriftTime;
    public float deltaTime;
    public float inverse_maxDriftPauseTime;
    public float inverse_xMultiplierChangeTime;

    // Truncating each frame's points would make them depend on the frame rate (a slow slide at a high rate
    // scores nothing), so the dropped fraction is carried into the next frame.
    private float pointRemainder;

    // The last drifting frame's points per second: what the grace period keeps adding.
    private float lastPointRate;

    private Tween? effectTween;

    /// <summary>The points this frame sent to the running total.</summary>
    public int FramePoints { get; private set; }

    protected override void Awake()
    {
        vehicle = GetComponent<Vehicle>();
        inverse_maxDriftPauseTime = 1f / maxDriftPauseTime;
        inverse_xMultiplierChangeTime = 1f / xMultiplierChangeTime;
        isDriftStarted = true;
    }

    protected override void Start()
    {
        SetDriftLooseTimeRadial();
        nextDriftTime = 0f;
    }

    protected override void Update()
    {
        deltaTime = Time.DeltaTime;
        FramePoints = 0;
        if (isCarHit)
        {
            nextDriftTime += deltaTime;
            if (nextDriftTime >= 2f)
            {
                nextDriftTime = 0f;
                isCarHit = false;
            }
            return;
        }

        float scored = MathF.Min(deltaTime, MaxScoredFrame);
        if (IsDriftToScore())
        {
            float slip = MathF.Abs(vehicle?.SlipAngle ?? 0f);
            lastPointRate = timeMultiplier + slip * angleMultiplier;
            realInstantScore = Accrue(lastPointRate * scored);
            instantScore += realInstantScore;
            FramePoints = realInstantScore;
        }
        else if (isDriftActive)
        {
            FramePoints = Accrue(lastPointRate * scored);
        }

        if (isDriftActive)
        {
            DealWitXmultiplier();
            if (UIDrift.instance.IsAlive()) UIDrift.instance!.OnDriftPointEarned(FramePoints, instantScore);
        }
    }

    private int Accrue(float points)
    {
        float sum = points + pointRemainder;
        int whole = (int)sum;
        pointRemainder = sum - whole;
        return whole;
    }

    public bool IsDriftToScore()
    {
        float speed = vehicle?.ForwardSpeed ?? 0f;
        float slip = vehicle?.SlipAngle ?? 0f;
        if (speed > minSpeedForDrift && (slip > 7f || slip < -7f))
        {
            if (isDriftStarted)
            {
                ShowEffect(true);
                isDriftStarted = false;
            }
            angleBonus = (int)(MathF.Abs(slip) * angleMultiplier * MathF.Min(deltaTime, MaxScoredFrame));
            isDriftActive = true;
            if (driftPauseTime != 0f)
            {
                driftPauseTime = 0f;
                driftLooseTimeRadialValue = 1f;
            }
            SetDriftLooseTimeRadial();
            return true;
        }
        if (!isDriftActive) return false;

        driftPauseTime += deltaTime;
        driftLooseTimeRadialValue = (maxDriftPauseTime - driftPauseTime) * inverse_maxDriftPauseTime;
        if (driftPauseTime > maxDriftPauseTime) EndDrift();
        SetDriftLooseTimeRadial();
        return false;
    }

    public virtual void DealWitXmultiplier()
    {
        if (!isMultiplierTextOn)
        {
            isMultiplierTextOn = true;
            if (UIDrift.instance.IsAlive()) UIDrift.instance!.Increase_X_MultiplierText(xMultiplier, true);
            driftLooseTimeRadialValue = 1f;
        }
        if (xMultiplier < _xMultiplier_MaxValue && xMultiplier_Timer <= xMultiplierChangeTime)
        {
            xMultiplier_Timer += deltaTime;
        }
        else if (xMultiplier_Timer > xMultiplierChangeTime)
        {
            xMultiplier = Math.Clamp(xMultiplier + xMultiplier_Step, 1f, _xMultiplier_MaxValue);
            if (UIDrift.instance.IsAlive())
            {
                UIDrift.instance!.Increase_X_MultiplierText(xMultiplier, false);
                if (UIDrift.instance.X_MultiplierText is { } text) Utilities.SimpleTextUp(text);
            }
            xMultiplier_Timer = 0f;
        }
    }

    private void SetDriftLooseTimeRadial()
    {
        temp_driftLooseTimeRadialValue = Math.Clamp(
            temp_driftLooseTimeRadialValue + (driftLooseTimeRadialValue - temp_driftLooseTimeRadialValue) * deltaTime * 10f, 0f, 1f);
        if (UIDrift.instance.IsAlive()) UIDrift.instance!.SetDriftLooseTimeRadial(temp_driftLooseTimeRadialValue);
    }

    public void EndDrift()
    {
        isDriftActive = false;
        angleBonus = 0;
        driftPauseTime = 0f;
        instantScore = 0;
        isMultiplierTextOn = false;
        temp_driftLooseTimeRadialValue = 0f;
        driftLooseTimeRadialValue = 0f;
        SetDriftLooseTimeRadial();
        xMultiplier_Timer = 0f;
        xMultiplier = 1f;
        isDriftStarted = true;
        pointRemainder = 0f;
        lastPointRate = 0f;
        ShowEffect(false);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == Constants.obstacleTag) HandleOnImpact();
    }

    public virtual void HandleOnImpact()
    {
        isCarHit = true;
        EndDrift();
    }

    // A new show or hide replaces the running one: a drift that starts again within the hide's 0.3 s must not
    // be switched off by the old tween's completion.
    private void ShowEffect(bool show)
    {
        if (!UIDrift.instance.IsAlive() || UIDrift.instance!.driftScoreEffect is not { } effect) return;
        effectTween?.Cancel();
        if (show)
        {
            effect.SetActive(true);
            effectTween = Tweener.ScaleY(effect.Transform, 1f, 0.3f).SetEase(Ease.OutQuint);
        }
        else
        {
            effectTween = Tweener.ScaleY(effect.Transform, 0f, 0.3f).SetEase(Ease.OutQuint)
                .SetOnComplete(() => effect.SetActive(false));
        }
    }
}
