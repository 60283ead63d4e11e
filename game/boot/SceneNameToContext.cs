using OskaFramework;

namespace Mirelo;

/// <summary>The scene table: a new context object for an engine scene name.</summary>
public static class SceneNameToContext
{
    /// <summary>A fresh context for <paramref name="sceneName"/>, or null for a name not in the table. Field
    /// scenes come from the field scene table.</summary>
    public static ISceneContext? Get(string? sceneName) => sceneName switch
    {
        SceneName.BootScene => new BootSceneContext(),
        SceneName.SelectLanguageScene => new SelectLanguageSceneContext(),
        SceneName.TitleScene => new TitleSceneContext(),
        SceneName.EndRollScene => new EndRollSceneContext(),
        _ => FieldScenes.Of(sceneName) is { } row ? FieldSceneContext.Create(row) : null,
    };
}
