using OskaFramework;

namespace Mirelo;

/// <summary>Placeholder of the end-roll context (the end-roll work replaces it).</summary>
public sealed class EndRollSceneContext : DefaultSceneContext
{
    public override string SceneName() => Mirelo.SceneName.EndRollScene;
}
