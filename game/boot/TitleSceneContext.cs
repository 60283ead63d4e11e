using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The title: its music, and one tap anywhere starts the game where the save left it.</summary>
public sealed class TitleSceneContext : DefaultSceneContext
{
    bool _isTransition;

    /// <summary>True once the tap has been taken.</summary>
    public bool isTransition => _isTransition;

    public override string SceneName() => Mirelo.SceneName.TitleScene;

    public override void RetainResource() => Oska.resource.Retain(AssetAddress.BGM_Title);

    TitleQuitButton? _quitButton;

    public override Task InitAfterLoadScene()
    {
        _quitButton = EngineObject.FindObjectOfType<TitleQuitButton>();
        Oska.bgm.Play(AssetAddress.BGM_Title, replay: true, autoVolume: true, volume: 1f, pitch: 1f, pan: 0f, spatial: 0f, position: null);
        return Task.CompletedTask;
    }

    public override void Update()
    {
        if (Oska.scene.isInTransition || _isTransition || _quitButton is { isQuitting: true } || !StartPressed()) return;
        // A press on the quit button is that button's.
        if (Input.GetMouseButtonDown(0) && _quitButton is { isUnderPointer: true }) return;
        _isTransition = true;

        var status = Game.store.playerStatusData;
        var sceneName = string.IsNullOrEmpty(status.currentScene) ? Mirelo.SceneName.FieldScene_Boy_1 : status.currentScene;
        FieldSceneContext context;
        if (SceneNameToContext.Get(sceneName) is FieldSceneContext field)
        {
            field.startPosId = status.posId;
            context = field;
        }
        else context = new FieldSceneContext_Boy_1 { startPosId = 0 };

        _ = Oska.scene.GoToNextScene(context, 1.0f, 0.3f);
        _ = Oska.bgm.FadeOut(0.2f, (AudioClip?)null, 1f, 0f);
        GameAudio.PlaySe_Confirm();
    }

    // A tap or click anywhere; on desktop the confirm keys and the pad's south button do the same.
    static bool StartPressed() =>
        Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetButtonDown(GamepadButton.South);
}
