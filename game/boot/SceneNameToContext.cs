using OskaFramework;

namespace Mirelo;

/// <summary>The scene table: a new context object for an engine scene name.</summary>
public static class SceneNameToContext
{
    /// <summary>A fresh context for <paramref name="sceneName"/>, or null for a name not in the table.</summary>
    public static ISceneContext? Get(string? sceneName) => sceneName switch
    {
        SceneName.BootScene => new BootSceneContext(),
        SceneName.SelectLanguageScene => new SelectLanguageSceneContext(),
        SceneName.TitleScene => new TitleSceneContext(),
        SceneName.EndRollScene => new EndRollSceneContext(),
        SceneName.FieldScene_Boy_1 => new FieldSceneContext_Boy_1(),
        SceneName.FieldScene_Boy_2 => new FieldSceneContext_Boy_2(),
        SceneName.FieldScene_Boy_3 => new FieldSceneContext_Boy_3(),
        SceneName.FieldScene_Boy_4 => new FieldSceneContext_Boy_4(),
        SceneName.FieldScene_Boy_5 => new FieldSceneContext_Boy_5(),
        SceneName.FieldScene_Boy_6 => new FieldSceneContext_Boy_6(),
        SceneName.FieldScene_Girl_1 => new FieldSceneContext_Girl_1(),
        SceneName.FieldScene_Girl_2 => new FieldSceneContext_Girl_2(),
        SceneName.FieldScene_Girl_3 => new FieldSceneContext_Girl_3(),
        SceneName.FieldScene_Last_1 => new FieldSceneContext_Last_1(),
        SceneName.FieldScene_Last_2 => new FieldSceneContext_Last_2(),
        SceneName.FieldScene_Last_3 => new FieldSceneContext_Last_3(),
        SceneName.FieldScene_Last_4 => new FieldSceneContext_Last_4(),
        SceneName.FieldScene_Last_5 => new FieldSceneContext_Last_5(),
        SceneName.FieldScene_Last_6 => new FieldSceneContext_Last_6(),
        SceneName.DebugFieldScene_1 => new FieldSceneContext_Debug_1(),
        SceneName.DebugFieldScene_2 => new FieldSceneContext_Debug_2(),
        SceneName.DebugFieldScene_3 => new FieldSceneContext_Debug_3(),
        SceneName.DebugFieldScene_4 => new FieldSceneContext_Debug_4(),
        _ => null,
    };
}
