using System.Collections;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Roadwise.Game.Platform;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;
using Roadwise.Game.UI;

namespace Roadwise.Game.Career;

/// <summary>
/// The screen layer of a career or checkpoint run: the end-of-run panels, the pause panel, the turn signals
/// with the car's blinking lamps, and the hints the zones before a junction show. Counts a turn as signalled
/// when the matching signal is on while its hint shows.
/// </summary>
public class UIGame : Component
{
    public static UIGame? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<UIGame?> registered = new();

    public const float SignalInterval = 0.4f;

    public RectTransform gameOver = null!;
    public RectTransform background = null!;
    public RectTransform completedCareer = null!, completedCareerBtns = null!;
    public RectTransform completedCp = null!, completedCpBtns = null!;
    public GameObject pause = null!;
    public GameObject controlCanvas = null!;
    public GameObject timer = null!;
    public Button resetCarButton = null!;
    public Button signalRightButton = null!, signalLeftButton = null!;
    public Sprite? signalOnSprite, signalOffSprite;
    public Text gameOverReason = null!;

    /// <summary>The line under the reason that says which light, which road or what was hit.</summary>
    public Text? gameOverDetail;
    public Text trafficLightTxt = null!, signalTxt = null!, bonusTxt = null!, totalTxt = null!;
    public Text collectedItems = null!, bonusTxtCp = null!, totalTxtCp = null!;
    public RectTransform moveForwardRect = null!, moveRightLeftRect = null!;

    /// <summary>The turn hint's arrow: it points right; a left turn mirrors it across its vertical axis.</summary>
    public RectTransform? moveRightLeftArrow;
    public readonly WaitForSeconds signalDelay = new(SignalInterval);
    public Vehicle? targetCar;
    public VehicleAudio? carAudio;
    public CarInput? vehicleInput;
    public Image? signalRightImg, signalLeftImg;
    public GameObject? turnRightLight, turnLeftLight;
    public bool blinkRight, blinkLeft;
    public bool buttonPressedRight, buttonPressedLeft;
    public bool isRightImageOn, isLeftImageOn;

    // One routine per side however often it is switched: a new one only starts when none runs.
    private bool blinkingRight, blinkingLeft;
    private int pausedFrame = -1;

    public bool IsPaused => pause.ActiveSelf;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // However the run's scene is left (its buttons, a restart, the window closing), no banner stays over the next.
        Ads.HideBanner();
    }

    protected override void Start()
    {
        buttonPressedRight = buttonPressedLeft = isRightImageOn = isLeftImageOn = false;
        targetCar = InstantiateManager.instance?.currentCar;
        var visuals = targetCar?.GetComponent<VehicleVisuals>();
        turnLeftLight = visuals?.LeftSignal;
        turnRightLight = visuals?.RightSignal;
        turnLeftLight?.SetActive(false);
        turnRightLight?.SetActive(false);
        signalRightImg = SecondImage(signalRightButton);
        signalLeftImg = SecondImage(signalLeftButton);
        carAudio = targetCar?.GetComponent<VehicleAudio>();
        vehicleInput = targetCar?.GetComponent<CarInput>();
    }

    private static Image? SecondImage(Button button)
    {
        var images = button.GetComponentsInChildren<Image>(true);
        return images.Count > 1 ? images[1] : null;
    }

    protected override void Update()
    {
        // While paused the control layer (whose pause button answers Esc) is hidden, so the panel answers it;
        // not in the frame the pause opened, or one press would open and close it.
        if (IsPaused && Time.FrameCount != pausedFrame
            && KeyBindings.PausePressed())
        {
            Continue();
        }

        var run = GameManager_.instance;
        if (run is null) return;
        if (isLeftImageOn && buttonPressedLeft)
        {
            run.signalCount++;
            isLeftImageOn = false;
        }
        if (isRightImageOn && buttonPressedRight)
        {
            run.signalCount++;
            isRightImageOn = false;
        }
    }

    public void ShowLostDetail(RunFault? fault)
    {
        if (gameOverDetail is not null) gameOverDetail.Content = fault is { } f ? FaultText.Describe(f) : "";
    }

    // ---- hints ----

    public void MoveForwardOn() => Utilities.MoveInScreenY(moveForwardRect, -50);

    public void MoveForwardOff() => Utilities.MoveOutScreenY(moveForwardRect, 100);

    /// <summary>True is a left turn.</summary>
    public void MoveRightLeftOn(bool rightOrLeft)
    {
        // A flat picture turned half round about y shows its back, which is not drawn: mirror it by scale.
        if (moveRightLeftArrow is not null)
        {
            var s = moveRightLeftArrow.Transform.LocalScale;
            moveRightLeftArrow.Transform.LocalScale = s with { X = MathF.Abs(s.X) * (rightOrLeft ? -1f : 1f) };
        }
        isLeftImageOn = rightOrLeft;
        isRightImageOn = !rightOrLeft;
        Utilities.MoveInScreenY(moveRightLeftRect, -50);
    }

    public void MoveRightLeftOff()
    {
        isRightImageOn = isLeftImageOn = false;
        Utilities.MoveOutScreenY(moveRightLeftRect, 100);
    }

    public bool HintMirrored => moveRightLeftArrow is not null && moveRightLeftArrow.Transform.LocalScale.X < 0;

    // ---- signals ----

    public void SignalRight()
    {
        buttonPressedRight = !buttonPressedRight;
        OnTurnRight(buttonPressedRight);
        if (buttonPressedRight)
        {
            blinkLeft = false;
            buttonPressedLeft = false;
            carAudio?.StartTurnSignal();
        }
        else
        {
            carAudio?.StopTurnSignal();
        }
    }

    public void SignalLeft()
    {
        buttonPressedLeft = !buttonPressedLeft;
        OnTurnLeft(buttonPressedLeft);
        if (buttonPressedLeft)
        {
            blinkRight = false;
            buttonPressedRight = false;
            carAudio?.StartTurnSignal();
        }
        else
        {
            carAudio?.StopTurnSignal();
        }
    }

    private void OnTurnRight(bool isTurning)
    {
        if (turnRightLight is null) return;
        if (isTurning)
        {
            blinkRight = true;
            if (!blinkingRight) StartCoroutine(LightBlinkRight(turnRightLight));
        }
        else
        {
            blinkRight = false;
            turnRightLight.SetActive(false);
        }
    }

    private void OnTurnLeft(bool isTurning)
    {
        if (turnLeftLight is null) return;
        if (isTurning)
        {
            blinkLeft = true;
            if (!blinkingLeft) StartCoroutine(LightBlinkLeft(turnLeftLight));
        }
        else
        {
            blinkLeft = false;
            turnLeftLight.SetActive(false);
        }
    }

    private IEnumerator LightBlinkRight(GameObject lamp)
    {
        blinkingRight = true;
        blinkRight = true;
        while (true)
        {
            if (!blinkRight)
            {
                lamp.SetActive(false);
                SetIcon(signalRightImg, lit: false);
                blinkingRight = false;
                yield break;
            }
            lamp.SetActive(!lamp.ActiveSelf);
            SetIcon(signalRightImg, lamp.ActiveSelf);
            yield return signalDelay;
        }
    }

    private IEnumerator LightBlinkLeft(GameObject lamp)
    {
        blinkingLeft = true;
        blinkLeft = true;
        while (true)
        {
            if (!blinkLeft)
            {
                lamp.SetActive(false);
                SetIcon(signalLeftImg, lit: false);
                blinkingLeft = false;
                yield break;
            }
            lamp.SetActive(!lamp.ActiveSelf);
            SetIcon(signalLeftImg, lamp.ActiveSelf);
            yield return signalDelay;
        }
    }

    private static readonly Color LitIcon = new(1f, 0.7f, 0.1f);

    /// <summary>The button's icon follows the lamp, so the player sees the blink on the button too.</summary>
    private void SetIcon(Image? image, bool lit)
    {
        if (image is null) return;
        var sprite = lit ? signalOnSprite : signalOffSprite;
        if (sprite is not null) image.Sprite = sprite;
        image.Color = lit ? LitIcon : Color.White;
    }

    public void TurnOffSignals()
    {
        if (buttonPressedLeft)
        {
            OnTurnLeft(false);
            carAudio?.StopTurnSignal();
        }
        if (buttonPressedRight)
        {
            OnTurnRight(false);
            carAudio?.StopTurnSignal();
        }
    }

    public void ResetCarInput()
    {
        if (vehicleInput is not null)
            vehicleInput.steer = vehicleInput.gas = vehicleInput.gasBack = vehicleInput.brake = vehicleInput.handbrake = 0f;
        TurnOffSignals();
    }

    // ---- pause and leaving ----

    public void Pause()
    {
        if (GameManager_.instance is { updateControl: false }) return;
        pause.SetActive(true);
        pausedFrame = Time.FrameCount;
        controlCanvas.SetActive(false);
        AudioListener.Pause = true;
        Time.TimeScale = 0f;
    }

    public void Continue()
    {
        if (Time.TimeScale >= 1f) return;
        pause.SetActive(false);
        controlCanvas.SetActive(true);
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
    }


    public void Menu() => LeavePlay.ToMenu();

    public void Restart() => LeavePlay.Restart();

    public void OpenGarage() => LeavePlay.ToGarage();

    /// <summary>On the won career panel: the next level, or the menu after the last (never a locked one).</summary>
    public void NextLevelCareer()
    {
        var store = SaveManager.instance!;
        int count = InstantiateManager.instance?.CareerLevelCount ?? 0;
        int next = CareerRules.NextCareerLevel(InstantiateManager.instance?.PlayedLevel ?? store.selectedLevel, count);
        if (next == 0 || next > store.unlockedCareer)
        {
            Menu();
            return;
        }
        store.selectedLevel = next;
        LeavePlay.Restart();
    }

    /// <summary>On the won checkpoint panel: the level the win has made current (the first again after the last).</summary>
    public void NextLevelCp()
    {
        var store = SaveManager.instance!;
        store.selectedLevel = store.unlockedCheckpoint;
        LeavePlay.Restart();
    }
}
