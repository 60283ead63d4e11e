using System.Globalization;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The field menu, the pause overlay of a field scene: play time, the purse with the coin bonus,
/// the gem counts and the key icons, and three actions behind a yes/no question (the last checkpoint, the
/// title, and once the game is cleared the chapter hub), plus quitting to the desktop on computers. The
/// actions reach the field controller only through field signals.
/// <para>The numbers are read from the records when the menu opens; the key icons are the HUD's kind,
/// given their ids then.</para></summary>
public sealed class FieldMenuScreen : FieldOverlayScreen
{
    /// <summary>The play time refreshes on frames whose number is a multiple of this.</summary>
    public const int PlayTimeRefreshFrames = 30;
    /// <summary>Minutes shown at most: 999 hours.</summary>
    public const int MaxPlayMinutes = 59940;
    /// <summary>Space between two action buttons, in reference units.</summary>
    public const float ButtonGap = 18f;

    public Text? playTimeText;
    public Text? coinText;
    public GameObject? coinBonusObj;
    public Text? coinBonusText;
    public Text? diaText;
    public Text? starText;
    public Text? heartText;
    public List<HudKeyIcon> keyIcons = new();
    public Button? checkPointButton;
    public Button? titleButton;
    public Button? chapterButton;
    public GameObject? chapterButtonNode;
    public Button? quitButton;
    public GameObject? quitButtonNode;
    /// <summary>Opens the journey log over the menu's page.</summary>
    public Button? completionButton;
    public CompletionPage? completionPage;

    [NonSerialized] readonly List<UiFocusItem> _focusItems = new();

    protected override void Awake()
    {
        base.Awake();
        checkPointButton?.onClick.AddListener(OnCheckPointButtonClick);
        titleButton?.onClick.AddListener(OnTitleButtonClick);
        chapterButton?.onClick.AddListener(OnChapterButtonClick);
        quitButton?.onClick.AddListener(OnQuitButtonClick);
        completionButton?.onClick.AddListener(OnCompletionButtonClick);
    }

    /// <summary>Once only: keeps the kit, whose yes/no template asks the questions.</summary>
    public void Init(FieldSceneKit kit)
    {
        InitOverlay(kit);
    }

    protected override void OnBeforeShow()
    {
        // The language may have changed since the menu was last open.
        foreach (var text in GetComponentsInChildren<LocalizedText>(true)) text.SetTextByLanguage();
        // The menu opens on its own page, whatever page it was closed on.
        completionPage?.Close();
        UpdateNums();
        UpdateCoinBonus();
        UpdatePlayTime();
        chapterButtonNode?.SetActive(Game.globalStore.globalFlagData.isGameCleared);
        quitButtonNode?.SetActive(QuitGame.isAvailable);
        StackButtons();
        focusIndex = 0;
    }

    /// <summary>The shown action buttons stand one under the other from the first one's place, so an
    /// absent chapter button leaves no gap.</summary>
    void StackButtons()
    {
        var rows = new[] { checkPointButton?.gameObject, titleButton?.gameObject, chapterButtonNode, quitButtonNode };
        RectTransform? first = null;
        float y = 0, pitch = 0;
        foreach (var row in rows)
        {
            var rect = row != null ? row.GetComponent<RectTransform>() : null;
            if (rect == null) continue;
            if (first == null) { first = rect; y = rect.anchoredPosition.Y; pitch = rect.sizeDelta.Y + ButtonGap; }
            if (!row!.activeSelf) continue;
            rect.anchoredPosition = new System.Numerics.Vector2(rect.anchoredPosition.X, y);
            y -= pitch;
        }
    }

    protected override void Update()
    {
        if (isShown && Time.frameCount % PlayTimeRefreshFrames == 0) UpdatePlayTime();
    }

    public void UpdateNums()
    {
        var r = Game.store.playerResourceData;
        SetNumber(coinText, r.coin);
        SetNumber(diaText, r.dia);
        SetNumber(starText, r.star);
        SetNumber(heartText, r.heart);
        for (int i = 0; i < keyIcons.Count; i++) keyIcons[i]?.Init(i + 1);
    }

    static void SetNumber(Text? text, int value)
    {
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateCoinBonus()
    {
        int bonus = Game.store.playerStatusData.coinBonus;
        coinBonusObj?.SetActive(bonus != 0);
        if (bonus != 0 && coinBonusText != null) coinBonusText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", bonus);
    }

    public void UpdatePlayTime()
    {
        if (playTimeText != null) playTimeText.text = PlayTimeText(Game.store.playerStatusData.playSeconds);
    }

    /// <summary>Hours and minutes, two digits at least, around a full-width colon; at most 999：00.</summary>
    public static string PlayTimeText(int playSeconds)
    {
        int m = Math.Clamp(playSeconds / 60, 0, MaxPlayMinutes);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}\uFF1A{1:D2}", m / 60, m % 60);
    }

    public void OnCheckPointButtonClick() =>
        Ask(StringKey.MenuCheckPoint, StringKey.UiRetry, StringKey.UiCancel, () => Oska.Signal<FieldSignal.GoToCheckPoint>().Emit());

    public void OnTitleButtonClick() =>
        Ask(StringKey.MenuTitle, StringKey.UiGotoTitle, StringKey.UiCancel, () => Oska.Signal<FieldSignal.GoToTitle>().Emit());

    public void OnChapterButtonClick() =>
        Ask(StringKey.MenuChapter, StringKey.ChapterGo, StringKey.ChapterCancel, () => Oska.Signal<FieldSignal.GoToChapterScene>().Emit());

    public void OnCompletionButtonClick()
    {
        if (isReady) completionPage?.Open();
    }

    public void OnQuitButtonClick() =>
        Ask(StringKey.MenuQuit, StringKey.UiQuit, StringKey.UiCancel, () => QuitGame.Quit().Forget());

    /// <summary>A yes/no question from the kit's template; "no" only closes it.</summary>
    void Ask(string bodyKey, string yesKey, string noKey, Action onYes)
    {
        if (!isReady) return;
        var template = _fieldSceneKit?.yesNoDialogOverlayTemplate;
        var dialog = template != null ? Instantiate(template).GetComponent<YesNoDialog>() : null;
        if (dialog == null) return;
        dialog.Show(GameString.Get(bodyKey), yesKey, noKey);
        dialog.onYes += onYes;
        GameAudio.PlaySe_Info();
    }

    protected override Type toggleKey => typeof(InputSignal.OpenMenu);

    protected override IReadOnlyList<UiFocusItem> FocusItems()
    {
        _focusItems.Clear();
        foreach (var b in new[] { checkPointButton, titleButton, chapterButton, quitButton, completionButton, okButton })
            if (b != null && b.gameObject.activeInHierarchy) _focusItems.Add(Item(b));
        return _focusItems;
    }
}
