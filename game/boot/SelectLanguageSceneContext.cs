using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The first-run language choice; the scene's <see cref="SelectLanguageLogic"/> shows the dialog.</summary>
public sealed class SelectLanguageSceneContext : DefaultSceneContext
{
    public override string SceneName() => Mirelo.SceneName.SelectLanguageScene;

    public override Task InitAfterLoadScene()
    {
        Oska.bgm.Stop((AudioClip?)null);
        return Task.CompletedTask;
    }
}
