namespace Mirelo;

/// <summary>One field scene: its engine scene name, its scene id (the <c>sceneId</c> of its doors, cats,
/// warp points and gimmicks), the class name of its scene context, the address of its placement data and
/// the assets it retains beyond every field scene's base list, in order.</summary>
public sealed record FieldSceneInfo(string name, int id, string context, string placementAddress, IReadOnlyList<string> extraAssets);

/// <summary>The table of field scenes. A new field scene adds its row here (and its context class, its
/// scene and placement files).</summary>
public static class FieldScenes
{
    // Scene ids: Boy-N is N, Girl-N 6 + N, Last-N 9 + N; the development scenes sit apart from them.
    static FieldSceneInfo Entry(string name, int id, string context, params string[] extras) => new(name, id, context, name, extras);

    public static readonly IReadOnlyList<FieldSceneInfo> all =
    [
        Entry(SceneName.FieldScene_Boy_1, 1, "FieldSceneContext_Boy_1"),
        Entry(SceneName.FieldScene_Boy_2, 2, "FieldSceneContext_Boy_2", AssetAddress.BGM_Stage_3),
        Entry(SceneName.FieldScene_Boy_3, 3, "FieldSceneContext_Boy_3", AssetAddress.BGM_Title, AssetAddress.SE_Open_Door_Heavy),
        Entry(SceneName.FieldScene_Boy_4, 4, "FieldSceneContext_Boy_4", AssetAddress.BGM_Stage_1),
        Entry(SceneName.FieldScene_Boy_5, 5, "FieldSceneContext_Boy_5", AssetAddress.BGM_Stage_6, AssetAddress.SE_Activate_Special),
        Entry(SceneName.FieldScene_Boy_6, 6, "FieldSceneContext_Boy_6", AssetAddress.AMB_Forest),
        Entry(SceneName.FieldScene_Girl_1, 7, "FieldSceneContext_Girl_1", AssetAddress.BGM_Stage_4),
        Entry(SceneName.FieldScene_Girl_2, 8, "FieldSceneContext_Girl_2", AssetAddress.BGM_Stage_5),
        Entry(SceneName.FieldScene_Girl_3, 9, "FieldSceneContext_Girl_3"),
        Entry(SceneName.FieldScene_Last_1, 10, "FieldSceneContext_Last_1"),
        Entry(SceneName.FieldScene_Last_2, 11, "FieldSceneContext_Last_2", AssetAddress.BGM_Last_1, AssetAddress.BGM_Last_2),
        Entry(SceneName.FieldScene_Last_3, 12, "FieldSceneContext_Last_3", AssetAddress.BGM_Last_2, AssetAddress.SE_Appear_Door),
        Entry(SceneName.FieldScene_Last_4, 13, "FieldSceneContext_Last_4", AssetAddress.BGM_Stage_2, AssetAddress.SE_Open_Door_Heavy),
        Entry(SceneName.FieldScene_Last_5, 14, "FieldSceneContext_Last_5", AssetAddress.AMB_Forest),
        Entry(SceneName.FieldScene_Last_6, 15, "FieldSceneContext_Last_6"),
        Entry(SceneName.DebugFieldScene_1, 91, "FieldSceneContext_Debug_1", AssetAddress.AMB_Forest, AssetAddress.BGM_Stage_2),
        Entry(SceneName.DebugFieldScene_2, 92, "FieldSceneContext_Debug_2", AssetAddress.BGM_Stage_1),
        Entry(SceneName.DebugFieldScene_3, 93, "FieldSceneContext_Debug_3", AssetAddress.BGM_Stage_1),
        Entry(SceneName.DebugFieldScene_4, 94, "FieldSceneContext_Debug_4", AssetAddress.BGM_Stage_6),
    ];

    /// <summary>Development fields: played as field scenes (a context, placement data, the kit) but outside the
    /// game's table, so no gate, chapter or world rule of the journey reaches them; opened with --start-scene.</summary>
    public static readonly IReadOnlyList<FieldSceneInfo> development =
    [
        Entry(SceneName.GimmickShowcase, 90, "FieldSceneContext_GimmickShowcase", AssetAddress.SE_Activate_Special),
    ];

    static readonly Dictionary<string, FieldSceneInfo> s_byName = all.Concat(development).ToDictionary(r => r.name);

    /// <summary>The row of the field scene <paramref name="sceneName"/> (of the game's table or a development
    /// field), or null for any other name.</summary>
    public static FieldSceneInfo? Of(string? sceneName) => sceneName != null ? s_byName.GetValueOrDefault(sceneName) : null;
}
