using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>One visit of a field scene: the assets it needs, token re-spawning before it loads, and
/// after loading the <see cref="FieldSceneController"/> that it then updates every frame. One subclass
/// per scene gives the scene name, extra assets and music.</summary>
public abstract class FieldSceneContext : DefaultSceneContext
{
    /// <summary>Start position to place the player at; set by whoever creates the context.</summary>
    public int startPosId;
    /// <summary>Save the entry point as the checkpoint after set-up.</summary>
    public bool shouldSaveOnEnter;
    /// <summary>
    /// Null until FieldSceneController.SetUpScene fills it, together with playerControl,
    /// fieldSceneKit and markerLayer, and only if Oska.sceneContext is a FieldSceneContext at that
    /// moment.
    /// </summary>
    public FieldSceneController? fieldSceneController;
    public PlayerControl? playerControl;
    public FieldSceneKit? fieldSceneKit;
    /// <summary>The kit's layer for on-screen markers.</summary>
    public RectTransform? markerLayer;
    /// <summary>
    /// Instance fields, so all three start false in a newly created context.
    /// </summary>
    public bool alreadyShowFlowerGuide, alreadyShowVeinGuide, alreadyShowFlagGuide;
    /// <summary>
    /// Assigned directly by InitAfterLoadScene, without depending on Oska.sceneContext; null also
    /// tells Update that set-up has not begun.
    /// </summary>
    FieldSceneController? _sceneController;

    /// <summary>Retained by every field scene; last comes the scene's own placement data, added by
    /// <see cref="RetainResource"/>.</summary>
    public static readonly string[] BaseAssets =
    [
        AssetAddress.FieldSceneKit,
        AssetAddress.WarpMarker,
        AssetAddress.SE_Footstep_Floor,
        AssetAddress.SE_Footstep_Grass,
        AssetAddress.SE_Footstep_Water_1,
        AssetAddress.SE_Footstep_Water_2,
        AssetAddress.SE_Footstep_Soil,
        AssetAddress.SE_Footstep_Sand,
        AssetAddress.SE_Footstep_Wood,
        AssetAddress.SE_Footstep_Steel,
        AssetAddress.SE_Footstep_Bell,
        AssetAddress.SE_Pickup_Coin_S,
        AssetAddress.SE_Pickup_Gem_S,
        AssetAddress.SE_Open_Chest,
        AssetAddress.SE_Open_Door,
        AssetAddress.SE_Spawn_Item,
        AssetAddress.SE_ItemGet_1,
        AssetAddress.SE_ItemGet_2,
        AssetAddress.SE_Meow,
        AssetAddress.SE_Activate,
        AssetAddress.SE_Warp,
        AssetAddress.SE_JumpPad,
        AssetAddress.SE_PaperPlane,
    ];

    /// <summary>The controller once the scene is set up.</summary>
    public FieldSceneController? sceneController => _sceneController;

    /// <summary>
    /// Besides naming the scene, this string is the resource address of its placement data and the
    /// value stored in the checkpoint. Renaming a scene therefore affects existing saves: a stored
    /// name that SceneNameToContext no longer resolves to a field scene makes GoToFieldScene enter
    /// FieldSceneContext_Boy_1.
    /// </summary>
    public abstract override string SceneName();

    /// <summary>This scene's row of the field scene table.</summary>
    public FieldSceneInfo info => FieldScenes.Of(SceneName())
        ?? throw new InvalidOperationException($"'{SceneName()}' is not in the field scene table");

    /// <summary>Assets retained in addition to the base list, in order (the table's extras).</summary>
    public IReadOnlyList<string> extraAssets => info.extraAssets;

    /// <summary>A new context of the scene of <paramref name="row"/>: an instance of the class the row names.</summary>
    public static FieldSceneContext Create(FieldSceneInfo row) =>
        s_contextTypes.Value.TryGetValue(row.context, out var type)
            ? (FieldSceneContext)Activator.CreateInstance(type)!
            : throw new InvalidOperationException($"no field scene context class '{row.context}' for '{row.name}'");

    static readonly Lazy<Dictionary<string, Type>> s_contextTypes = new(() => typeof(FieldSceneContext).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(FieldSceneContext)))
        .ToDictionary(t => t.Name));

    /// <summary>The base list and the scene's placement data, then <see cref="extraAssets"/> as a second batch.</summary>
    public override void RetainResource()
    {
        // A scene not built yet opens as the stand-in, which has no placement data asset.
        bool standIn = FieldScenePlaceholderSource.IsStandIn(SceneName());
        var list = new string[BaseAssets.Length + (standIn ? 0 : 1)];
        BaseAssets.CopyTo(list, 0);
        if (!standIn) list[^1] = info.placementAddress;
        Oska.resource.Retain(list);
        if (extraAssets.Count > 0) Oska.resource.Retain([.. extraAssets]);
    }

    public override Task InitBeforeLoadScene()
    {
        Game.boostGem = false;
        // A context made outside a booted game (tools, tests of the contexts alone) has no services.
        Game.service?.repopToken.ProcessRepop(SceneName());
        return Task.CompletedTask;
    }

    public override Task InitAfterLoadScene()
    {
        bool standIn = FieldScenePlaceholderSource.IsStandIn(SceneName());
        if (standIn) FieldScenePlaceholderSource.ShowCard(SceneName());
        var data = standIn
            ? FieldScenePlaceholderSource.Placement(startPosId)
            : Oska.resource.GetObj<FieldPlacementData>(info.placementAddress);
        if (data == null)
        {
            OskaLog.Error($"[FieldSceneContext] no placement data '{info.placementAddress}': start position {startPosId} falls back to a default");
            data = new FieldPlacementData();
        }
        _sceneController = new FieldSceneController(data);
        GameEntry.OnControllerCreated(_sceneController);
        _sceneController.SetUpScene(startPosId, shouldSaveOnEnter, useOpaqueTexture);
        CustomInit();
        _sceneController.StartOpeningEventIfNeeded();
        return Task.CompletedTask;
    }

    public override void Update()
    {
        // Frames that arrive before set-up skip the service update as well as the controller.
        if (_sceneController == null) return;
        _sceneController.Update();
        Game.service.UpdateInFieldScene();
    }

    /// <summary>Asks the camera for an opaque colour texture (water and glass scenes).</summary>
    public virtual bool useOpaqueTexture => false;

    /// <summary>Per-scene set-up after the kit and objects exist, before the opening event.</summary>
    public virtual void CustomInit() { }

    /// <summary>
    /// The base list contains no music or ambience, so a scene lists the address it plays here in
    /// its extraAssets.
    /// </summary>
    protected static void PlayBgm(string address, bool? replay = null) => Oska.bgm.Play(address, replay: replay);
    /// <summary>
    /// The cast gives the null a type, which settles the overload of Stop.
    /// </summary>
    protected static void StopBgm() => Oska.bgm.Stop((AudioClip?)null);
}

public sealed class FieldSceneContext_Boy_1 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_1;
    /// <summary>
    /// Silences whatever the previous scene left playing; with no track of its own, this scene
    /// needs no extra assets.
    /// </summary>
    public override void CustomInit() => StopBgm();
}

public sealed class FieldSceneContext_Boy_2 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_2;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_3);
}

public sealed class FieldSceneContext_Boy_3 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_3;
    public override bool useOpaqueTexture => true;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Title);
}

public sealed class FieldSceneContext_Boy_4 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_4;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_1);
}

public sealed class FieldSceneContext_Boy_5 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_5;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_6);
}

public sealed class FieldSceneContext_Boy_6 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Boy_6;
    public override void CustomInit() => PlayBgm(AssetAddress.AMB_Forest);
}

public sealed class FieldSceneContext_Girl_1 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Girl_1;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_4);
}

public sealed class FieldSceneContext_Girl_2 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Girl_2;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_5);
}

public sealed class FieldSceneContext_Girl_3 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Girl_3;
    public override bool useOpaqueTexture => true;
    public override void CustomInit() => StopBgm();
}

public sealed class FieldSceneContext_Last_1 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_1;
    public override void CustomInit() => StopBgm();
}

public sealed class FieldSceneContext_Last_2 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_2;

    public override void CustomInit()
    {
        // Tests the requested id, not the position actually used: if the placement data lacks that
        // id, the kit falls back to another position but the music still follows the request. Id 2
        // plays BGM_Last_1; 0 or 1 gives silence.
        if (startPosId == 2) PlayBgm(AssetAddress.BGM_Last_1);
        else StopBgm();
    }
}

public sealed class FieldSceneContext_Last_3 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_3;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Last_2);
}

public sealed class FieldSceneContext_Last_4 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_4;

    public override void CustomInit()
    {
        // Stays on until the next field scene's InitBeforeLoadScene clears it.
        Game.boostGem = true;
        // Only start position 0 is silent; entering at 1, for example, plays BGM_Stage_2.
        if (startPosId == 0) StopBgm();
        else PlayBgm(AssetAddress.BGM_Stage_2);
    }
}

public sealed class FieldSceneContext_Last_5 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_5;
    public override void CustomInit() => PlayBgm(AssetAddress.AMB_Forest);
}

public sealed class FieldSceneContext_Last_6 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.FieldScene_Last_6;
    public override bool useOpaqueTexture => true;

    /// <summary>
    /// Runs on every entry, so the key is added again on each visit, before any opening event
    /// starts.
    /// </summary>
    public override void CustomInit()
    {
        StopBgm();
        // The chapter hub opens with key 1; nothing is saved here.
        Game.store.playerResourceData.AddKey(1);
    }
}

public sealed class FieldSceneContext_Debug_1 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.DebugFieldScene_1;
    public override bool useOpaqueTexture => true;
    public override void CustomInit() => PlayBgm(AssetAddress.AMB_Forest);
}

public sealed class FieldSceneContext_Debug_2 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.DebugFieldScene_2;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_1);
}

public sealed class FieldSceneContext_Debug_3 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.DebugFieldScene_3;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_1);
}

public sealed class FieldSceneContext_Debug_4 : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.DebugFieldScene_4;
    public override bool useOpaqueTexture => true;
    public override void CustomInit() => PlayBgm(AssetAddress.BGM_Stage_6, replay: true);
}

/// <summary>The development field with one gimmick of each kind, each woken alone.</summary>
public sealed class FieldSceneContext_GimmickShowcase : FieldSceneContext
{
    public override string SceneName() => Mirelo.SceneName.GimmickShowcase;

    public override Task InitBeforeLoadScene()
    {
        // The wonders are awake here from the start (in memory: a development field saves nothing itself).
        Game.store?.gameFlagData.SetEventFlag(FieldSceneConst.GimmickUnlockFlag);
        return base.InitBeforeLoadScene();
    }

    public override void CustomInit() => StopBgm();
}
