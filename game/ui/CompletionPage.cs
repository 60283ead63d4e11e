using System.Globalization;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The field menu's journey log: for the place the player is in and for the whole journey, the
/// chests opened, cats watched, keys found, doors opened and wonders woken of those the content places
/// (from the completion index and the saved flags), and the coins and gems on hand. It stands over the
/// menu's own page while open; cancel or its back button returns to that page.</summary>
public sealed class CompletionPage : Behaviour
{
    /// <summary>The menu's own page: hidden while the log is open.</summary>
    public List<GameObject> hideWhileOpen = new();
    public Text? placeText;
    /// <summary>The place's figures, in the order chests, cats, keys, doors, wonders.</summary>
    public List<Text> sceneTexts = new();
    /// <summary>The whole journey's figures, in the same order.</summary>
    public List<Text> totalTexts = new();
    public Text? coinText, diaText, starText, heartText;
    public Button? backButton;
    /// <summary>The menu the page belongs to: it takes presses only while the menu is ready.</summary>
    public FieldOverlayScreen? menu;

    [NonSerialized] UiFocusLayer? _focusLayer;
    [NonSerialized] readonly List<UiFocusItem> _focusItems = new();
    [NonSerialized] CompletionIndex? _index;
    [NonSerialized] bool _isOpen;

    public bool isOpen => _isOpen;

    protected override void Awake() => backButton?.onClick.AddListener(OnBackButtonClick);

    public void Open()
    {
        if (_isOpen || (menu != null && !menu.isReady)) return;
        _isOpen = true;
        Fill();
        foreach (var go in hideWhileOpen) go?.SetActive(false);
        gameObject.SetActive(true);
        // The menu's key steps back from the log, as cancel does.
        _focusLayer ??= new UiFocusLayer(this, FocusItems)
        {
            onCancel = OnBackButtonClick, isReady = () => menu == null || menu.isReady, toggledBy = typeof(InputSignal.OpenMenu),
        };
        Game.input?.focus.Push(_focusLayer);
        GameAudio.PlaySe_SelectTab();
    }

    /// <summary>Back to the menu's own page.</summary>
    public void Close()
    {
        if (!_isOpen) return;
        _isOpen = false;
        // The menu's page first: the focus returns to it as the log leaves, and finds its buttons there.
        foreach (var go in hideWhileOpen) go?.SetActive(true);
        gameObject.SetActive(false);
        RemoveFocusAfterThisFrame().Forget();
    }

    /// <summary>The log's layer stays to the end of the frame, so the press that closed it (cancel and the
    /// menu key are one key) does not reach the menu under it too.</summary>
    async Task RemoveFocusAfterThisFrame()
    {
        await EngineTask.NextFrame();
        if (!_isOpen) RemoveFocus();
    }

    public void OnBackButtonClick()
    {
        if (!_isOpen || (menu != null && !menu.isReady)) return;
        Close();
        GameAudio.PlaySe_SelectTab();
    }

    // The menu closing switches the page off with it: its presses must not outlive it.
    protected override void OnDisable()
    {
        if (_isOpen) RemoveFocus();
    }

    protected override void OnDestroy() => RemoveFocus();

    void RemoveFocus()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
    }

    IReadOnlyList<UiFocusItem> FocusItems()
    {
        _focusItems.Clear();
        if (backButton != null && backButton.gameObject.activeInHierarchy) _focusItems.Add(new UiFocusItem(RectTransform.Of(backButton.gameObject)));
        return _focusItems;
    }

    /// <summary>Fills the figures from the records (the place is the current field scene).</summary>
    public void Fill()
    {
        _index ??= LoadIndex();
        var flags = Game.store.gameFlagData;
        var resource = Game.store.playerResourceData;
        var sceneName = Oska.sceneContext?.SceneName();
        var scene = _index.Scene(sceneName);
        var info = FieldScenes.Of(sceneName);
        if (placeText != null) placeText.text = info != null ? GameString.Get(TextKeys.PlaceName(info.id)) : "";
        var here = scene != null ? CompletionFigures.Of(scene, flags, resource) : default;
        var all = CompletionFigures.Total(_index, flags, resource);
        SetRows(sceneTexts, here, scene != null);
        SetRows(totalTexts, all, true);
        SetNumber(coinText, resource.coin);
        SetNumber(diaText, resource.dia);
        SetNumber(starText, resource.star);
        SetNumber(heartText, resource.heart);
    }

    /// <summary>The shipped index; a missing or broken one shows nothing placed rather than failing the menu.</summary>
    static CompletionIndex LoadIndex()
    {
        try { return CompletionIndex.Load() ?? new CompletionIndex(); }
        catch (ContentException e)
        {
            OskaLog.Error($"[CompletionPage] the completion index does not load: {e.Message.Split('\n')[0]}");
            return new CompletionIndex();
        }
    }

    static void SetRows(List<Text> texts, CompletionFigures f, bool known)
    {
        ReadOnlySpan<CompletionCount> counts = [f.chests, f.cats, f.keys, f.doors, f.gimmicks];
        for (int i = 0; i < texts.Count && i < counts.Length; i++)
            if (texts[i] != null) texts[i].text = known ? CountText(counts[i]) : "—";
    }

    /// <summary>"found / placed".</summary>
    public static string CountText(CompletionCount c) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", c.found, c.placed);

    static void SetNumber(Text? text, int value)
    {
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
