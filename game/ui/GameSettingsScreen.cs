using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>The settings screen over the field: one tab per settings category and, in each tab's panel,
/// one row per option, built once from the settings tables. Rows write straight into the settings record
/// (volumes are heard at once; the rest applies when the screen closes). Also "default" and the language
/// dialog. Keyboard and pad: up/down move through the tab bar, the rows (each followed by its info button)
/// and the buttons; left/right switch tabs or step the focused row.</summary>
public sealed class GameSettingsScreen : FieldOverlayScreen
{
    /// <summary>Height of one option row, and the gap of the tab buttons, in reference units.</summary>
    public const float RowPitch = 78f;
    public const float TabPitch = 260f;

    public Button? setDefaultButton;
    public Button? selectLanguageButton;
    public RectTransform? categoryNode;
    public List<SettingsOptionNode> optionNodes = new();
    public GameObject? categoryUITemplate;
    public GameObject? optionUITemplate;
    public List<LocalizedText> localizedTexts = new();

    [NonSerialized] readonly OskaToggleGroup<SettingsCategoryUI> _categories = new();
    [NonSerialized] readonly OskaToggleGroup<SettingsOptionNode> _options = new();
    [NonSerialized] readonly List<SettingsCategoryUI> _categoryUIs = new();
    [NonSerialized] readonly List<SettingsOptionUI> _optionUIs = new();
    [NonSerialized] readonly List<List<SettingsOptionUI>> _rowsByPanel = new();
    [NonSerialized] readonly List<UiFocusItem> _focusItems = new();
    [NonSerialized] SelectLanguageDialog? _languageDialog;

    public IReadOnlyList<SettingsCategoryUI> categoryUIs => _categoryUIs;
    public IReadOnlyList<SettingsOptionUI> optionUIs => _optionUIs;
    public int selectedCategory => _categories.selectedIndex;
    public SelectLanguageDialog? languageDialog => _languageDialog ? _languageDialog : null;

    protected override void Awake()
    {
        base.Awake();
        setDefaultButton?.onClick.AddListener(OnSetDefaultButtonClicked);
        selectLanguageButton?.onClick.AddListener(OnSelectLanguageButtonClicked);
    }

    /// <summary>Once only: keeps the kit, hides every panel and builds the tabs and rows.</summary>
    public void Init(FieldSceneKit kit)
    {
        if (!InitOverlay(kit)) return;
        foreach (var node in optionNodes)
        {
            node.Init();
            node.gameObject.SetActive(false);
        }
        BuildUI();
    }

    void BuildUI()
    {
        _options.AddItems(optionNodes);
        var categories = Game.master.gameSettingsCategory.all;
        for (int i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            if (categoryUITemplate != null && categoryNode != null)
            {
                var tab = Instantiate(categoryUITemplate, categoryNode.transform).GetComponent<SettingsCategoryUI>()!;
                tab.GetComponent<RectTransform>()!.anchoredPosition = new Vector2((i - (categories.Count - 1) / 2f) * TabPitch, 0);
                tab.Init(category, i, OnCategoryClick);
                _categories.AddItem(tab);
                _categoryUIs.Add(tab);
            }
            var rows = new List<SettingsOptionUI>();
            _rowsByPanel.Add(rows);
            if (i >= optionNodes.Count || optionUITemplate == null)
            {
                Log.Warning($"[GameSettingsScreen] no option panel for settings category {category.id}");
                continue;
            }
            var options = Game.master.gameSettings.GetByCategoryId(category.id);
            for (int j = 0; j < options.Count; j++)
            {
                var row = Instantiate(optionUITemplate, optionNodes[i].transform).GetComponent<SettingsOptionUI>()!;
                row.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -j * RowPitch);
                row.Init(new SettingsOptionUI.Config(options[j], OnOptionChanged));
                _optionUIs.Add(row);
                rows.Add(row);
            }
        }
        if (_categoryUIs.Count > 0) OnCategoryClick(0);
    }

    protected override void OnBeforeShow() => focusIndex = 0;

    public void OnCategoryClick(int index)
    {
        if (index < 0 || index >= _categoryUIs.Count) return;
        _categories.Select(index, false);
        if (index < optionNodes.Count) _options.Select(index, false);
        RefreshFocus();
    }

    public void OnOptionChanged(string key, int value)
    {
        var settings = Game.service.gameSettings;
        settings.SetUserData(key, value);
        settings.ApplyAudioSettings();
    }

    /// <summary>Every option back to its table default; the record stays initialised.</summary>
    public void OnSetDefaultButtonClicked()
    {
        var settings = Game.service.gameSettings;
        settings.InitUserData();
        settings.ApplyAudioSettings();
        foreach (var row in _optionUIs) row.ResetValue();
        GameAudio.PlaySe_Increase();
    }

    public void OnSelectLanguageButtonClicked()
    {
        if (!isReady || languageDialog != null) return;
        var template = _fieldSceneKit?.selectLanguageTemplate;
        if (template == null) return;
        _languageDialog = Instantiate(template).GetComponent<SelectLanguageDialog>();
        if (_languageDialog == null) return;
        _languageDialog.Show(false);
        _languageDialog.onSelectLang += OnSelectLang;
        GameAudio.PlaySe_Info();
    }

    void OnSelectLang(GameLanguage language)
    {
        Game.store.gameSettingsData.language = (int)language;
        RefreshTexts();
        RefreshSceneTexts();
    }

    /// <summary>The rest of the scene's fixed texts and the command button's label follow the new language
    /// (the field menu refreshes its own each time it opens).</summary>
    void RefreshSceneTexts()
    {
        var kit = _fieldSceneKit;
        if (kit == null) return;
        foreach (var text in kit.GetComponentsInChildren<LocalizedText>(true)) text.SetTextByLanguage();
        foreach (var image in kit.GetComponentsInChildren<LocalizedImage>(true)) image.SetImageByLanguage();
        kit.fieldCommandButton?.RefreshLabel();
    }

    /// <summary>Every tab label, every row (title and value) and the fixed labels in the current language.</summary>
    public void RefreshTexts()
    {
        foreach (var tab in _categoryUIs) tab.RefreshText();
        foreach (var row in _optionUIs) row.RefreshText();
        foreach (var text in localizedTexts) text.SetTextByLanguage();
    }

    protected override Type toggleKey => typeof(InputSignal.OpenSettings);

    protected override IReadOnlyList<UiFocusItem> FocusItems()
    {
        _focusItems.Clear();
        int selected = _categories.selectedIndex;
        if (selected >= 0)
            _focusItems.Add(Item(_categoryUIs[selected], () => { }, d => OnCategoryClick(Math.Clamp(selected + d, 0, _categoryUIs.Count - 1))));
        if (selected >= 0 && selected < _rowsByPanel.Count)
            foreach (var row in _rowsByPanel[selected])
            {
                _focusItems.Add(Item(row, () => row.Step(1), d => row.Step(d)));
                // The info button is the next stop down; left and right still step its row there.
                if (row.infoButton is { } info && info.gameObject.activeSelf) _focusItems.Add(Item(info, null, d => row.Step(d)));
            }
        if (setDefaultButton != null) _focusItems.Add(Item(setDefaultButton));
        if (selectLanguageButton != null) _focusItems.Add(Item(selectLanguageButton));
        if (okButton != null) _focusItems.Add(Item(okButton));
        return _focusItems;
    }
}
