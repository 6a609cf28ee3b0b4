using System.Collections;
using System.Globalization;
using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Menu;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Drift;

/// <summary>
/// The drift run: places the owned car at a random spawn point and equips it for drifting, counts 72 s down
/// and then shows the result, converts the drift points and a bonus that grows with every run into coins,
/// pays and saves them. A rewarded video on the result panel pays the total nine more times.
/// </summary>
public class GameManagerDrift : Component
{
    public static GameManagerDrift? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<GameManagerDrift?> registered = new();

    /// <summary>Completed drift runs since the game started, plus one; never saved.</summary>
    public static int bonusCount { get => runs.Value; set => runs.Value = value; }
    private static readonly WorldStatic<int> runs = new(static () => 1);

    public Transform[] carPositions = [];
    public Button? tenx;
    public Vehicle? currentCar;
    public CarInput? vehicleInput;
    public bool updateControl = true;
    public float totalTime = 72f;
    public int bonus = 100;
    public int total;
    public int countVal;

    private bool paid;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        InitPlayerCar();
    }

    // Registered per world, so a left scene must not stay reachable through it.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        updateControl = true;
        SoundManager.ApplyStoredVolume();
        Ads.ShowBanner();
    }

    protected override void Update()
    {
        if (updateControl) ShowTime();
    }

    private void InitPlayerCar()
    {
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        if (carPositions is { Length: > 0 })
        {
            var point = carPositions[Rng.Range(0, carPositions.Length)];
            if (point is null)
            {
                Log.Error("drift: a spawn point is missing; the car starts at the first one");
                point = carPositions[0];
            }
            if (point is not null) (position, rotation) = (point.Position, point.Rotation);
        }
        else
        {
            Log.Error("drift: the scene has no spawn point; the car starts at the origin");
        }

        int index = SaveManager.instance.IsAlive() ? SaveManager.instance!.ownedCarIndex : 0;
        if (index < 0 || index >= PlayerCars.Count)
        {
            Log.Error($"drift: owned car {index} is not in the catalogue; driving car 0");
            index = 0;
        }
        var car = PlayerCars.Build(index, position, rotation);
        currentCar = car.GetComponent<Vehicle>();
        car.AddComponent<DriftAddOn>();
        car.AddComponent<DriftManager>();
        car.AddComponent<TyreMarks>();
        vehicleInput = car.GetComponent<CarInput>();
    }

    private void ShowTime()
    {
        var left = TimeSpan.FromMilliseconds(Math.Round(totalTime * 1000.0));
        if (UIDrift.instance.IsAlive())
        {
            var hud = UIDrift.instance!;
            SetText(hud.timeMin, left.Minutes);
            SetText(hud.timeSec, left.Seconds);
        }
        totalTime -= Time.DeltaTime;
        if (totalTime <= 0f)
        {
            updateControl = false;
            Completed();
        }
    }

    // Rewritten only when the figure changes: the clock would otherwise make two strings a frame.
    private static void SetText(Text? text, int value)
    {
        if (text is null) return;
        string shown = value.ToString("00", CultureInfo.InvariantCulture);
        if (text.Content != shown) text.Content = shown;
    }

    private void Completed()
    {
        var hud = UIDrift.instance.IsAlive() ? UIDrift.instance : null;
        hud?.controlCanvas?.SetActive(false);
        ResetCarInput();
        if (hud is not null)
        {
            Utilities.FadeInImageAlpha(hud.background, 0.7f);
            Utilities.MoveInScreenXTimed(hud.completed, 0.5f, 0.5f);
            Utilities.MoveInScreenXTimed(hud.completedBtns, 0.5f, 1.9f);
        }

        bonus = (int)Math.Clamp((long)bonus * bonusCount, 0, int.MaxValue);
        int score = hud?.totalDriftScore ?? 0;
        total = (int)(((long)bonus + score) / 7);
        if (hud is not null)
        {
            TextCountAnim(hud.scoreTxt, 0, score, 0.7f);
            TextCountAnim(hud.bonusTxt, 0, bonus, 1.2f);
            TextCountAnim(hud.total, 0, total, TotalCountDelay);
        }

        Pay(total);
        updateControl = false;
        bonusCount++;
        Ads.HideBanner();
        StartCoroutine(DelayAd());
    }

    private static void Pay(long coins)
    {
        if (!SaveManager.instance.IsAlive()) return;
        SaveManager.instance!.AddMoney(coins);
        SaveManager.instance.SaveGameData();
    }

    /// <summary>When the result panel's last figure, the total from 1.7 s over 0.6 s, has finished counting.</summary>
    public const float CountUpEnd = TotalCountDelay + CountSeconds;

    private const float TotalCountDelay = 1.7f, CountSeconds = 0.6f;

    // The interstitial waits for the total to stand still and a moment to read it: at 2 s it covered the
    // panel while the coins were still counting.
    private IEnumerator DelayAd()
    {
        yield return new WaitForSeconds(CountUpEnd + 1f);
        ShowInterstitial();
    }

    public void ShowInterstitial() => Ads.ShowInterstitial();

    public void ResetCarInput()
    {
        if (vehicleInput is null) return;
        vehicleInput.steer = 0f;
        vehicleInput.gas = 0f;
        vehicleInput.gasBack = 0f;
        vehicleInput.brake = 0f;
        vehicleInput.handbrake = 0f;
    }

    public void ShowRewardedDrift()
    {
        if (tenx is not null) tenx.Interactable = false;
        Ads.ShowRewardedVideo(code =>
        {
            if (code == "1")
            {
                Log.Info("激励视频播放成功, reward successfull");
                AdFinishedDrift();
            }
            else
            {
                Log.Info("激励视频播放失败, reward failed");
            }
        });
    }

    // The reward is figured from the total the run paid, not read back from the text on screen, and paid once.
    private void AdFinishedDrift()
    {
        if (paid || updateControl) return;
        paid = true;
        int a = total;
        if (UIDrift.instance.IsAlive()) TextCountAnim(UIDrift.instance!.total, a, (float)Math.Min((long)a * 10, int.MaxValue), 0.6f);
        Pay(a * 9L);
    }

    private void TextCountAnim(Text txt, float min, float max, float delay)
        => Tweener.Value(GameObject, min, max, CountSeconds).SetDelay(delay).SetOnUpdate(v =>
        {
            countVal = (int)v;
            txt.Content = countVal.ToString(CultureInfo.InvariantCulture);
        });
}
