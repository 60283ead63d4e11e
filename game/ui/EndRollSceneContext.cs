using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>One visit of the end roll: it loads the ending music with the scene and silences whatever the
/// previous scene left playing; the scene's <see cref="EndRollPlayer"/> runs the roll.</summary>
public sealed class EndRollSceneContext : DefaultSceneContext
{
    public override string SceneName() => Mirelo.SceneName.EndRollScene;

    public override void RetainResource() => Oska.resource.Retain([AssetAddress.BGM_Ending]);

    public override Task InitAfterLoadScene()
    {
        Oska.bgm.Stop((AudioClip?)null);
        return Task.CompletedTask;
    }
}
