using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Placed in the language scene: opens the dialog without a cancel button, stores the choice
/// and goes on to the title.</summary>
public sealed class SelectLanguageLogic : Behaviour
{
    /// <summary>The dialog's template (a prefab with a <see cref="SelectLanguageDialog"/>).</summary>
    public GameObject? dialogTemplate;

    [NonSerialized] SelectLanguageDialog? _dialog;

    /// <summary>The open dialog, once created.</summary>
    public SelectLanguageDialog? dialog => _dialog;

    protected override void Start() => OpenDialog().Forget();

    async Task OpenDialog()
    {
        await Oska.time.Wait(0.15f);
        if (!this || dialogTemplate == null) return;
        // Until a choice is made the game speaks English: the dialog's own texts show both languages.
        Game.store.gameSettingsData.language = (int)GameLanguage.English;
        var go = Instantiate(dialogTemplate);
        _dialog = go.GetComponent<SelectLanguageDialog>() ?? throw new InvalidOperationException($"{go.name} has no SelectLanguageDialog");
        _dialog.Show(true);
        _dialog.onSelectLang += OnSelectLang;
        GameAudio.PlaySe_Info();
    }

    void OnSelectLang(GameLanguage lang) => SelectAndGoToTitle(lang).Forget();

    async Task SelectAndGoToTitle(GameLanguage lang)
    {
        Game.store.gameSettingsData.language = (int)lang;
        Game.store.SaveDirty().Forget();
        Game.globalStore.globalFlagData.isLangChosen = true;
        Game.globalStore.SaveDirty().Forget();
        await Oska.time.Wait(0.05f);
        _ = Oska.context.sceneDirector.GoToNextScene(new TitleSceneContext(), 0.3f, 0.3f);
    }
}
