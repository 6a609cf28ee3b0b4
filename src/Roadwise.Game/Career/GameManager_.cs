/*
 * Runs one career or checkpoint run from its start to its payout. Start resets the run's state
 * and, by GameMode.gameType, puts that mode's handlers in levelTypeDelegate; Update calls them
 * each frame while updateControl holds. In a career run the handlers decide both loss and win. In
 * a checkpoint run the handler only watches the clock, and the win comes through NextPoint when
 * the last checkpoint is counted. Each ending sets Outcome and then calls Close, which stops the
 * handlers, starts the wait for the interstitial and raises RunEnded. A win also pays its coins at
 * once, and a rewarded video can add to them later.
 */
using System.Collections;
using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.Flow;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;
using Roadwise.Game.UI;

namespace Roadwise.Game.Career;

public delegate void LevelTypeDelegate();

public enum RunOutcome { None, Won, Crash, RedLight, WrongRoad, TimeUp }

/// <summary>
/// The rules of a career or checkpoint run. Sensors set its flags and counters during the physics step; its
/// handlers act on them in the next frame, and the first that ends the run ends that frame's checks too.
/// </summary>
public class GameManager_ : Component
{
    public static GameManager_? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<GameManager_?> registered = new();

    public Button? tenXCareer;
    public Button? tenXCp;
    public bool isCarHit;
    public bool isRedLight;
    public bool isOutOfRoad;
    /// <summary>
    /// NextTurnCue shows its tick when this rises above the count it last saw, and a career win
    /// pays by it, so it should only go up during a run.
    /// </summary>
    public int signalCount;
    public int trafficLightCount;
    public Rigidbody? carRigidbody;
    /// <summary>
    /// True while the run is live. Close clears it, which stops Update's loop and keeps NextPoint
    /// from completing the run or raising CheckpointReached.
    /// </summary>
    public bool updateControl = true;
    public bool cpFinished;
    public int levelBonus;
    public int checkpointCount;
    /// <summary>
    /// The level's whole time in seconds, not what is left: timerImg's fill does the counting down.
    /// It drops to 0 only when time runs out, and NextPoint reads that as too late.
    /// </summary>
    public float timer;
    public Image? timerImg;
    /// <summary>
    /// Order matters: Update calls these from first to last and stops once one ends the run.
    /// </summary>
    public readonly List<LevelTypeDelegate> levelTypeDelegate = [];
    /// <summary>
    /// Shared by all the count-up texts, so while several run it holds whichever wrote last; use
    /// LastTotal for the amount paid.
    /// </summary>
    public int countVal;

    /// <summary>The total paid at the end of the run, which the rewarded video multiplies (not what the text shows mid count-up).</summary>
    public int LastTotal { get; private set; }

    /// <summary>How the run ended; none while it is live.</summary>
    public RunOutcome Outcome { get; private set; }

    /// <summary>What the sensors saw break a rule, for the lost panel's explanation and the replay's mark.</summary>
    public readonly RunFaults faults = new();

    /// <summary>Raised once when the run ends, with how it ended.</summary>
    public event Action<RunOutcome>? RunEnded;

    /// <summary>Raised with the count reached each time a checkpoint is reached while the run is live.</summary>
    public event Action<int>? CheckpointReached;

    /// <summary>
    /// Made once in Awake, so the Init methods add and OnDisable removes the same delegates. A
    /// duplicate that Awake turns away leaves them null.
    /// </summary>
    private LevelTypeDelegate? gameOverCareer, levelCompletedCareer, startTime;

    protected override void Awake()
    {
        // A registered manager that is no longer alive is replaced; only a live one makes this
        // newcomer destroy itself.
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        gameOverCareer = GameOverCareer;
        levelCompletedCareer = LevelCompletedCareer;
        startTime = StartTime;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed by Awake must not unregister the manager that is still running.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        isCarHit = isRedLight = isOutOfRoad = false;
        signalCount = trafficLightCount = 0;
        updateControl = true;
        cpFinished = false;
        faults.Clear();
        var level = InstantiateManager.instance!;
        carRigidbody = level.carRigidbody;
        levelBonus = level.levelBonus;
        // These flags are read through the types, so a touch left over from an earlier run could
        // otherwise count towards this one's finish.
        TriggerBack.isColliding = false;
        TriggerFront.isColliding = false;
        if (GameMode.gameType == GameType.Checkpoint) InitCheckpoint();
        else if (GameMode.gameType == GameType.Career) InitCareer();
        SoundManager.ApplyStoredVolume();
        Ads.ShowBanner();
    }

    protected override void Update()
    {
        if (!updateControl || levelTypeDelegate.Count == 0) return;
        // Copied so a handler may change the list (into a kept buffer: this runs every frame); once one ends the
        // run, the rest of this frame's are skipped (a crash and a stop in the finish zone in one frame is a
        // crash, with no reward).
        int count = levelTypeDelegate.Count;
        if (handlerBuffer.Length < count) handlerBuffer = new LevelTypeDelegate[count];
        levelTypeDelegate.CopyTo(handlerBuffer);
        for (int i = 0; i < count && updateControl; i++) handlerBuffer[i]();
        // Drops the references, so the kept buffer does not hold on to handlers that have left the
        // list.
        Array.Clear(handlerBuffer, 0, count);
    }

    private LevelTypeDelegate[] handlerBuffer = [];

    protected override void OnDisable()
    {
        if (levelTypeDelegate.Count == 0) return;
        // Remove does nothing for a handler that is not in the list, so the same three calls serve
        // both modes.
        levelTypeDelegate.Remove(levelCompletedCareer!);
        levelTypeDelegate.Remove(startTime!);
        levelTypeDelegate.Remove(gameOverCareer!);
    }

    private static UIGame Hud => UIGame.instance!;

    private void InitCareer()
    {
        Hud.timer.SetActive(false);
        // Added before the win check, so a fault and a finish in the same frame count as a loss.
        levelTypeDelegate.Add(gameOverCareer!);
        levelTypeDelegate.Add(levelCompletedCareer!);
    }

    private void InitCheckpoint()
    {
        checkpointCount = 0;
        timer = InstantiateManager.instance!.levelTime;
        Hud.timer.SetActive(true);
        var images = Hud.timer.GetComponentsInChildren<Image>(true);
        // The second image found under the timer is the one that empties. With fewer than two
        // there is no clock to run down, and StartTime returns early every frame.
        timerImg = images.Count > 1 ? images[1] : null;
        if (timerImg is not null) timerImg.FillAmount = 1f;
        Hud.signalLeftButton.GameObject.SetActive(false);
        Hud.signalRightButton.GameObject.SetActive(false);
        levelTypeDelegate.Add(startTime!);
    }

    /// <summary>
    /// Callers set Outcome first, because RunEnded passes it on. The run is already marked as ended
    /// when the listeners hear of it.
    /// </summary>
    private void Close()
    {
        updateControl = false;
        Ads.HideBanner();
        StartCoroutine(DelayAd());
        RunEnded?.Invoke(Outcome);
    }

    private void GameOverCareer()
    {
        var reason = CareerRules.LostReason(isCarHit, isRedLight, isOutOfRoad);
        if (reason is null) return;
        Hud.controlCanvas.SetActive(false);
        Utilities.FadeInImageAlpha(Hud.background, 0.7f);
        Utilities.MoveInScreenX(Hud.gameOver);
        Hud.ResetCarInput();
        Hud.gameOverReason.Content = reason;
        // Several flags can be set in one frame: a crash outranks a red light, which outranks a
        // wrong road. Hit and red light together give Crash. The reason text is chosen separately
        // by LostReason from the same flags, so the two rankings need to agree.
        Outcome = isCarHit ? RunOutcome.Crash : isRedLight ? RunOutcome.RedLight : RunOutcome.WrongRoad;
        Hud.ShowLostDetail(faults.For(Outcome));
        Log.Info($"career level {SaveManager.instance?.selectedLevel} lost: {Outcome}");
        Close();
    }

    private void LevelCompletedCareer()
    {
        // Without a body the speed counts as huge rather than 0, so a missing car does not pass
        // for one that has stopped.
        float speed = carRigidbody is null ? float.MaxValue : carRigidbody.Velocity.Length();
        if (!CareerRules.Finished(speed, TriggerFront.isColliding, TriggerBack.isColliding)) return;
        Hud.controlCanvas.SetActive(false);
        Utilities.FadeInImageAlpha(Hud.background, 0.7f);
        Utilities.MoveInScreenXTimed(Hud.completedCareer, 0.5f, 0.5f);
        Utilities.MoveInScreenXTimed(Hud.completedCareerBtns, 0.5f, 1.9f);
        Hud.ResetCarInput();
        Hud.TurnOffSignals();
        InstantiateManager.instance?.finish?.SetActive(false);

        var reward = CareerRules.Career(trafficLightCount, signalCount, levelBonus);
        var delays = CareerRules.CareerCountDelays;
        TextCountAnim(Hud.trafficLightTxt, 0, reward.Lights, delays[0]);
        TextCountAnim(Hud.signalTxt, 0, reward.Signals, delays[1]);
        TextCountAnim(Hud.bonusTxt, 0, reward.Bonus, delays[2]);
        TextCountAnim(Hud.totalTxt, 0, reward.Total, delays[3]);
        // Set at once, while the text is still counting up, so a video watched early multiplies
        // the full amount.
        LastTotal = reward.Total;

        var store = SaveManager.instance!;
        store.AddMoney(reward.Total);
        int count = InstantiateManager.instance?.CareerLevelCount ?? 0;
        int played = InstantiateManager.instance?.PlayedLevel ?? store.selectedLevel;
        store.unlockedCareer = CareerRules.UnlockedAfterWin(played, store.unlockedCareer, count);
        // Saved after both the coins and the unlock are set, so one save carries both.
        store.SaveGameData();
        Outcome = RunOutcome.Won;
        Log.Info($"career level {played} won: {reward.Total} coins");
        Close();
    }

    private void StartTime()
    {
        // Takes off this frame's share of the whole time: with a timer of 60 and a frame of 0.02 s
        // the fill loses about 0.00033, and so goes from 1 to 0 in 60 s. The check on timer also
        // keeps the division away from zero.
        if (timer > 0 && timerImg is not null) timerImg.FillAmount += -1f / timer * Time.DeltaTime;
        if (timerImg is null || timerImg.FillAmount > 0f) return;
        timer = 0;
        if (!cpFinished) GameOverCp();
    }

    public void NextPoint()
    {
        var level = InstantiateManager.instance!;
        checkpointCount++;
        int count = level.GetCpCount();
        // Raised before the win is handled, so listeners hear of the last checkpoint before
        // RunEnded.
        if (updateControl && timer > 0) CheckpointReached?.Invoke(checkpointCount);
        // A run that has already ended (time out) reaches nothing more.
        if (checkpointCount == count && timer > 0 && updateControl)
        {
            level.cpIcon?.SetActive(false);
            CompletedCp();
        }
        else if (checkpointCount < count)
        {
            level.SetCpTransform(checkpointCount);
        }
    }

    private void GameOverCp()
    {
        Hud.controlCanvas.SetActive(false);
        Utilities.FadeInImageAlpha(Hud.background, 0.7f);
        Utilities.MoveInScreenX(Hud.gameOver);
        Hud.ResetCarInput();
        Hud.gameOverReason.Content = CareerRules.TimeUpReason;
        Outcome = RunOutcome.TimeUp;
        var car = carRigidbody?.Transform;
        // No sensor reports a timeout, so the fault is made here, and before ShowLostDetail reads
        // it back. With 5 checkpoints and 3 reached, 2 are left; without a car the place and
        // heading are zero.
        faults.Report(new RunFault(FaultKind.TimeUp, car?.Position ?? default, car?.Forward ?? default,
            CheckpointsLeft: Math.Max(0, InstantiateManager.instance!.GetCpCount() - checkpointCount)));
        Hud.ShowLostDetail(faults.TimeUp);
        Log.Info($"checkpoint level {SaveManager.instance?.selectedLevel} lost: time up");
        Close();
    }

    /// <summary>
    /// Called from NextPoint rather than from the handler list; cpFinished and Close between them
    /// keep StartTime from also declaring the time up.
    /// </summary>
    private void CompletedCp()
    {
        Hud.controlCanvas.SetActive(false);
        Utilities.FadeInImageAlpha(Hud.background, 0.7f);
        Utilities.MoveInScreenXTimed(Hud.completedCp, 0.5f, 0.5f);
        Utilities.MoveInScreenXTimed(Hud.completedCpBtns, 0.5f, 1.9f);
        Hud.ResetCarInput();
        var reward = CareerRules.Checkpoint(checkpointCount, levelBonus);
        var delays = CareerRules.CheckpointCountDelays;
        TextCountAnim(Hud.collectedItems, 0, reward.Items, delays[0]);
        TextCountAnim(Hud.bonusTxtCp, 0, reward.Bonus, delays[1]);
        TextCountAnim(Hud.totalTxtCp, 0, reward.Total, delays[2]);
        LastTotal = reward.Total;
        var store = SaveManager.instance!;
        store.AddMoney(reward.Total);
        cpFinished = true;
        // From the level played, not counted up from the stored value: a restart after a win skips nothing.
        int count = InstantiateManager.instance?.CheckpointLevelCount ?? 1;
        store.unlockedCheckpoint = CareerRules.CheckpointAfterWin(InstantiateManager.instance?.PlayedLevel ?? store.selectedLevel, count);
        store.SaveGameData();
        Outcome = RunOutcome.Won;
        Log.Info($"checkpoint level {store.selectedLevel} won: {reward.Total} coins");
        Close();
    }

    private IEnumerator DelayAd()
    {
        // Counted in real time: the lost panel's replay stops the scene's clock.
        for (float waited = 0f; waited < CareerRules.InterstitialDelay; waited += Time.UnscaledDeltaTime) yield return null;
        ShowInterstitial();
    }

    public void ShowInterstitial() => Ads.ShowInterstitial();

    public void ShowRewardedCareer() => ShowRewarded(tenXCareer, Hud.totalTxt);

    public void ShowRewardedCp() => ShowRewarded(tenXCp, Hud.totalTxtCp);

    private void ShowRewarded(Button? button, Text total)
    {
        // Disabled before the video is asked for, so a second press cannot claim the reward twice.
        // After a success it stays disabled.
        if (button is not null) button.Interactable = false;
        Ads.ShowRewardedVideo(code =>
        {
            if (code == "1")
            {
                Log.Info("激励视频播放成功, reward successfull");
                AdFinished(total);
            }
            else
            {
                Log.Info("激励视频播放失败, reward failed");
                // No video was watched: the offer stays for another try.
                if (button.IsAlive()) button.Interactable = true;
            }
        });
    }

    private void AdFinished(Text total)
    {
        int a = LastTotal;
        // Multiplied as a long and clamped, so a large total cannot overflow the int the text
        // counts to.
        TextCountAnim(total, a, (int)Math.Clamp((long)a * CareerRules.VideoMultiplier, int.MinValue, int.MaxValue), 0.6f);
        var store = SaveManager.instance!;
        // The total was already paid when the run was won, so only the rest is added: with 200
        // coins and a multiplier of 3 the text climbs to 600 and the store gains 400.
        store.AddMoney((long)a * (CareerRules.VideoMultiplier - 1));
        store.SaveGameData();
    }

    private void TextCountAnim(Text text, int min, int max, float delay)
        => Tweener.Value(GameObject, min, max, CareerRules.CountTime).SetDelay(delay).SetOnUpdate(v =>
        {
            // The cast drops the fraction, so the text shows whole coins on the way up.
            countVal = (int)v;
            text.Content = countVal.ToString(CultureInfo.InvariantCulture);
        });
}
