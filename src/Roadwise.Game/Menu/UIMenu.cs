using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.UI;

namespace Roadwise.Game.Menu;

/// <summary>The main menu's screen elements in one place, reached by every menu-side component through <see cref="instance"/>.</summary>
public class UIMenu : Component
{
    public static UIMenu? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<UIMenu?> registered = new();

    public RectTransform menuUp = null!;
    public RectTransform menuDown = null!;
    public RectTransform blackBackground = null!;
    public Text moneyText = null!;
    public RectTransform garageMain = null!;
    public RectTransform garageDown = null!;
    public RectTransform colorButtons = null!;
    public RectTransform rimButtons = null!;
    public RectTransform colorBox = null!;
    public RectTransform rimBox = null!;
    public List<GameObject> rimLocks = [];
    public List<GameObject> colorLocks = [];
    public GameObject buyButtonObject = null!;
    public Button buyRimObject = null!;
    public Button buyColorObject = null!;
    public Text carPriceText = null!;
    public RectTransform selectMode = null!;
    public RectTransform levels = null!;
    public RectTransform gameModeDown = null!;
    public RectTransform levelFirst = null!;
    public RectTransform levelsSecond = null!;
    public Text gameModeText = null!;
    public Slider soundSlider = null!;
    public RectTransform settingsBox = null!;

    /// <summary>By index: 0 settings, 1 how to play, 2 gift, 3 store, 4 quit, 5 purchase confirmation, 6 information.</summary>
    public List<RectTransform> popUps = [];
    public GameObject loading = null!;
    public Image loadingImg = null!;

    /// <summary>The short note a tap on a locked level button shows; not every layout has one.</summary>
    public RectTransform? lockedLevelNote;

    public const string LockedLevelMessage = "通过上一关解锁";
    private const float LockedLevelSeconds = 1.5f, LockedLevelFade = 0.4f;

    public const int SettingsPopUp = 0, HowToPlayPopUp = 1, GiftPopUp = 2, StorePopUp = 3, QuitPopUp = 4, PurchasePopUp = 5, InfoPopUp = 6;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    // The static would otherwise keep the destroyed scene's object, and all it refers to, alive until the next one.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Slides the information pop-up in with the message; it stays there for the rest of the visit.</summary>
    public void ShowPurchase(string text)
    {
        var info = popUps[InfoPopUp];
        Utilities.MoveInScreenX(info);
        var label = info.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null) label.Content = text;
    }

    /// <summary>Shows the locked-level note afresh, then fades it away.</summary>
    public void ShowLockedLevel(string message = LockedLevelMessage)
    {
        var note = lockedLevelNote;
        if (!note.IsAlive()) return;
        if (note.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Content = message;
        Tweener.CancelAll(note.GameObject);
        foreach (var graphic in note.GetComponentsInChildren<Graphic>(includeInactive: true)) graphic.Color = graphic.Color.WithAlpha(1f);
        note.GameObject.SetActive(true);
        Tweener.Alpha(note, 0f, LockedLevelFade).SetDelay(LockedLevelSeconds).SetOnComplete(() => note.GameObject.SetActive(false));
    }

    public void PurchasedOk() => Utilities.MoveOutScreenX(popUps[InfoPopUp], 800);
}
