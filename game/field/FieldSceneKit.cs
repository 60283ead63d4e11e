using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;
using OskaLib;

namespace Mirelo;

/// <summary>The shared objects every field scene brings with it, on the "FieldSceneKit" template: the
/// field camera, the touch pad, the talk windows, the command button, the HUD buttons, the dialog and
/// notice templates and the player templates. It places the player, the follower, NPCs, tokens and
/// chests when a scene is set up.</summary>
public sealed class FieldSceneKit : Behaviour, IFieldSettingsKit
{
    public Camera? mainCamera;
    public RectTransform? markerLayer;
    public OskaVirtualPad? virtualPad;
    public Image? virtualPadHolder;
    public Image? virtualPadStick;
    public GameObject? boyTemplate;
    public GameObject? girlTemplate;
    public GameObject? girlPlayerTemplate;
    public CanvasGroup? talkBg_1;
    public Text? talkSpeakerText_1;
    public Text? talkMessageText_1;
    public CanvasGroup? talkBg_2;
    public Text? talkSpeakerText_2;
    public Text? talkMessageText_2;
    public GameSettingsScreen? gameSettingsScreen;
    public FieldMenuScreen? fieldMenuScreen;
    public GameObject? noticeScreenTemplate;
    public GameObject? yesNoDialogTemplate;
    public GameObject? yesNoDialogOverlayTemplate;
    public GameObject? selectLanguageTemplate;
    public GameObject? tutorialGuideTemplate;
    public FieldIconTemplates iconTemplates = new();
    public FieldObjTemplates objTemplates = new();
    public Button? settingsButton;
    public Button? compassButton;
    public Button? bagButton;
    public Button? zoomButton;
    public Button? commandButton;
    public Graphic? commandButtonHitArea;
    public CanvasGroup? commandButtonCanvasGroup;
    public Text? commandButtonText;

    [NonSerialized] public FieldCameraControl? fieldCameraControl;
    [NonSerialized] public OskaThirdPersonCamera? thirdPersonCamera;
    [NonSerialized] public FieldTalkPlayer fieldTalkPlayer = null!;
    [NonSerialized] public FieldDynamicObjects fieldDynamicObjects = null!;
    [NonSerialized] public FieldObjectPool fieldObjectPool = null!;
    [NonSerialized] public FieldCommandButton fieldCommandButton = null!;
    [NonSerialized] GameObject? _boy;
    [NonSerialized] GameObject? _girl;
    [NonSerialized] Vector2 _virtualPadCanvasSize;
    [NonSerialized] bool _useOpaqueTexture;

    Camera? IFieldSettingsKit.mainCamera => mainCamera;

    /// <summary>The player object.</summary>
    public GameObject? boy => _boy;
    /// <summary>The follower object, or null.</summary>
    public GameObject? girl => _girl;

    protected override void Awake()
    {
        fieldCameraControl = GetComponentInChildren<FieldCameraControl>(true);
        thirdPersonCamera = mainCamera?.GetComponent<OskaThirdPersonCamera>();
        fieldTalkPlayer = new FieldTalkPlayer();
        fieldTalkPlayer.Init(talkBg_1, talkSpeakerText_1, talkMessageText_1, talkBg_2, talkSpeakerText_2, talkMessageText_2, objTemplates);
        fieldDynamicObjects = new FieldDynamicObjects();
        fieldObjectPool = new FieldObjectPool(objTemplates);
        if (commandButton != null)
        {
            // The button template carries its own component; a bare button gets one here.
            fieldCommandButton = GetComponentInChildren<FieldCommandButton>(true) ?? commandButton.gameObject.AddComponent<FieldCommandButton>();
            fieldCommandButton.Init(commandButton, commandButtonHitArea, commandButtonCanvasGroup, commandButtonText);
        }
        else OskaLog.Error("[FieldSceneKit] the kit has no command button");
    }

    protected override void Start()
    {
        var rect = virtualPad?.GetComponent<RectTransform>()?.rect;
        if (rect is { } r) _virtualPadCanvasSize = new Vector2(r.width, r.height);
    }

    protected override void Update() => UpdateVirtualPadImage();

    /// <summary>Places the player, the follower, the camera and the dynamic objects of the scene.</summary>
    public void SetUpScene(FieldPlacementData data, int startPosId)
    {
        var posData = GetPosData(data, startPosId);
        if (posData == null)
        {
            var scene = Oska.sceneContext?.SceneName() ?? SceneManager.activeScene.name;
            posData = data.startPosList.Count > 0 ? data.startPosList[0] : new FieldStartPosData();
            OskaLog.Error($"[FieldSceneKit] {scene} has no start position {startPosId}: using start position {posData.id}");
        }
        SetUpPlayer(posData);
        SetUpFollower(posData);
        SetUpCamera(posData, data.settings);
        new FieldSceneKitSetup(this).SetUpDynamicObjects(data);
        SetUpShadows();
        SetUpUI();
    }

    /// <summary>A blob shadow under every character of the scene (player, follower, NPCs, cats), so that
    /// none of them floats. Characters placed later get theirs from <see cref="AddShadow"/>.</summary>
    public void SetUpShadows()
    {
        if (_boy != null) AddShadow(_boy);
        if (_girl != null) AddShadow(_girl);
        foreach (var npc in FindObjectsOfType<NpcControl>()) AddShadow(npc.gameObject);
        foreach (var cat in FindObjectsOfType<FieldCat>()) AddShadow(cat.gameObject, 0.32f);
    }

    /// <summary>Puts a blob shadow under <paramref name="character"/> (once), sized from its capsule when it
    /// has one; the shadow is a child and goes with it.</summary>
    public static BlobShadow AddShadow(GameObject character, float radius = 0f)
    {
        foreach (var existing in character.GetComponentsInChildren<BlobShadow>(true))
            if (existing.target == character.transform) return existing;
        if (radius <= 0f) radius = character.GetComponent<CapsuleCollider>() is { } capsule ? capsule.radius * 1.15f : 0.45f;
        var go = new GameObject(character.name + " Shadow");
        go.transform.SetParent(character.transform, false);
        var shadow = go.AddComponent<BlobShadow>();
        shadow.target = character.transform;
        shadow.radius = radius;
        // Other characters are no ground to cast on.
        shadow.groundLayers = Physics.DefaultRaycastLayers & ~(1 << PlayerControl.CharacterLayer);
        return shadow;
    }

    /// <summary>The first start position with the id, or null.</summary>
    public static FieldStartPosData? GetPosData(FieldPlacementData data, int startPosId)
    {
        foreach (var p in data.startPosList)
            if (p.id == startPosId) return p;
        return null;
    }

    public void SetUpPlayer(FieldStartPosData posData)
    {
        var template = posData.type == PlayerType.Girl ? girlPlayerTemplate : boyTemplate;
        if (template == null) throw new InvalidOperationException($"FieldSceneKit: no player template for {posData.type}");
        _boy = Instantiate(template, posData.pos, posData.rotation);
        _boy.name = template.name;
        var control = _boy.GetComponent<PlayerControl>();
        if (control != null)
        {
            control.mainCamera = mainCamera;
            control.virtualPad = virtualPad;
            control.SetRotation(posData.rotation);
        }
        var autoHide = _boy.GetComponent<PlayerAutoHide>();
        if (autoHide != null) autoHide.mainCamera = mainCamera;
        _boy.GetComponent<PlayerEmote>()?.Init(iconTemplates);
    }

    public void SetUpFollower(FieldStartPosData posData)
    {
        if (posData.type != PlayerType.BoyAndGirl || girlTemplate == null) return;
        _girl = Instantiate(girlTemplate, posData.followerPos, posData.followerRotation);
        _girl.name = girlTemplate.name;
        if (_girl.GetComponent<PartBatch>() is { } batch) batch.seeThrough = true;
        var follow = _girl.GetComponent<PlayerFollowControl>();
        if (follow == null || _boy == null) return;
        follow.targetPlayer = _boy.transform;
        follow.targetPlayerControl = _boy.GetComponent<PlayerControl>();
        follow.SetRotation(posData.followerRotation);
        var autoHide = _girl.GetComponent<PlayerAutoHide>();
        if (autoHide != null) autoHide.mainCamera = mainCamera;
    }

    public void SetUpCamera(FieldStartPosData posData, FieldSettingsData settings)
    {
        var cam = thirdPersonCamera;
        if (cam == null || _boy == null) return;
        cam.target = _boy.transform;
        // Scenery between the camera and the player thins out instead of hiding him.
        if (mainCamera != null) mainCamera.seeThroughTarget = _boy.transform;
        cam.polarAngle = posData.cameraPolarAngle;
        cam.azimuthAngle = posData.cameraAzimuthAngle;
        if (settings.closeCameraMode) cam.autoZoomDistance = 10f;
        cam.minCameraY = settings.fallingY + 1.5f;
    }

    public void SetUpUI()
    {
        SetPadAlpha(0f);
        gameSettingsScreen?.Init(this);
        fieldMenuScreen?.Init(this);
        // Behind the scene's fade-in: the first menu opened then does not also make the still's images.
        Game.service?.blurredCapture.WarmUp(mainCamera);
    }

    public void SetUpOpaqueTexture(bool useOpaqueTexture)
    {
        _useOpaqueTexture = useOpaqueTexture;
        ResetOpaqueTexture();
    }

    public void ResetOpaqueTexture()
    {
        if (mainCamera == null) return;
        mainCamera.requiresOpaqueTexture = _useOpaqueTexture;
        mainCamera.requiresDepthTexture = true;
    }

    public void DisableOpaqueTexture()
    {
        if (mainCamera == null) return;
        mainCamera.requiresOpaqueTexture = false;
        mainCamera.requiresDepthTexture = false;
    }

    /// <summary>The pad's images follow the left finger while it is down.</summary>
    public void UpdateVirtualPadImage()
    {
        if (virtualPad == null) return;
        var pointer = virtualPad.leftPointer;
        if (!pointer.isPressed)
        {
            SetPadAlpha(0f);
            return;
        }
        SetPadAlpha(1f);
        if (virtualPadHolder != null) virtualPadHolder.rectTransform.anchoredPosition = pointer.originPos * _virtualPadCanvasSize;
        if (virtualPadStick != null) virtualPadStick.rectTransform.anchoredPosition = pointer.currentPos * _virtualPadCanvasSize;
    }

    void SetPadAlpha(float a)
    {
        SetAlpha(virtualPadHolder, a);
        SetAlpha(virtualPadStick, a);
    }

    static void SetAlpha(Graphic? g, float a)
    {
        if (g == null) return;
        var c = g.color;
        if (c.a == a) return;
        c.a = a;
        g.color = c;
    }

    public void SetMoveStick(float leftSensitivity, float stickSlack)
    {
        if (virtualPad == null) return;
        virtualPad.leftSensitivity = leftSensitivity;
        virtualPad.leftPointer.sensitivity = leftSensitivity;
        virtualPad.stickSlack = stickSlack;
    }

    public void SetCameraControl(float sensitivity, bool reverseHorizontal, bool reverseVertical)
    {
        if (fieldCameraControl == null) return;
        fieldCameraControl.sensitivity = sensitivity;
        fieldCameraControl.reverseHorizontal = reverseHorizontal;
        fieldCameraControl.reverseVertical = reverseVertical;
    }

    public void SetAngleMoveAttenuation(float angleMoveAttenuation)
    {
        if (thirdPersonCamera != null) thirdPersonCamera.angleMoveAttenuation = angleMoveAttenuation;
    }
}

/// <summary>Spawns a scene's NPCs, coins, gems and chests from its placement data, skipping what the
/// saved flags say is gone.</summary>
public sealed class FieldSceneKitSetup(FieldSceneKit kit)
{
    public void SetUpDynamicObjects(FieldPlacementData data)
    {
        SetUpNpcs(data.npcs);
        SetUpCoins(data.coins);
        SetUpGems(data.gems);
        SetUpChests(data.chests);
    }

    static GameFlagData flags => Game.store.gameFlagData;

    void SetUpNpcs(List<FieldNpcData> npcs)
    {
        foreach (var record in npcs)
        {
            if (record.cond_eventId != 0 && !flags.IsEventFlagOn(record.cond_eventId)) continue;
            if (record.condNot_eventId != 0 && flags.IsEventFlagOn(record.condNot_eventId)) continue;
            if (record.template == null) { OskaLog.Error("[FieldSceneKit] an NPC record has no template"); continue; }
            var obj = EngineObject.Instantiate(record.template, record.pos, record.rotation);
            // The character templates are built without game components: a bare one gets its control here.
            var npc = obj.GetComponent<NpcControl>() ?? obj.AddComponent<NpcControl>();
            npc.Init(record, kit.iconTemplates);
            AddBody(obj);
            AddRipples(obj, kit.objTemplates.effect_WaterRipple);
            kit.fieldDynamicObjects.AddNpc(npc);
        }
    }

    /// <summary>An NPC standing in the water rings it now and then; it has no steps of its own.</summary>
    static void AddRipples(GameObject npc, GameObject? template)
    {
        if (template == null || npc.GetComponent<WaterRippleGenerator>() != null) return;
        var ripples = npc.AddComponent<WaterRippleGenerator>();
        ripples.walkerId = 0;
        ripples.rippleTemplate = template;
    }

    /// <summary>Name of the child that holds an NPC's solid body.</summary>
    public const string NpcBodyName = "NpcBody";
    const float MinBodyRadius = 0.2f;

    /// <summary>A standing capsule round the character's parts, on the characters' layer: the player's
    /// probes and body bump into it like a wall, the follow camera looks past it as it does past the
    /// player. The talk distance is measured from the root, so talking is not affected.</summary>
    static void AddBody(GameObject npc)
    {
        if (npc.GetComponentInChildren<Collider>() != null) return;
        var root = npc.transform;
        var renderers = npc.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        var toLocal = root.worldToLocalMatrix;
        var b = renderers[0].bounds.Transformed(toLocal);
        for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].bounds.Transformed(toLocal));
        // Arms and hair stick out: the trunk is narrower than the parts' box.
        float radius = MathF.Max(MinBodyRadius, MathF.Min(b.extents.X, b.extents.Z) * 0.8f);
        float top = b.max.Y;
        if (top <= 0f) return;
        var body = new GameObject(NpcBodyName) { layer = PlayerControl.CharacterLayer };
        body.transform.SetParent(root, false);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = MathF.Max(top, 2f * radius);
        capsule.center = new Vector3(b.center.X, capsule.height * 0.5f, b.center.Z);
    }

    static RepopTokenService repop => Game.service.repopToken;

    void SetUpCoins(List<FieldCoinData> coins)
    {
        foreach (var record in coins)
        {
            if (!Enum.IsDefined(record.type))
            {
                OskaLog.Warn($"[FieldSceneKit] coin {record.id} has no coin type {(int)record.type}: skipped");
                continue;
            }
            if (flags.IsCoinFlagOn(record.id))
            {
                if (!repop.ShouldRepopToken(record.generateCycle)) continue;
                flags.ClearCoinFlag(record.id);
            }
            var coin = Spawn<FieldCoin>(kit.objTemplates.Coin(record.type), record.pos + TokenRaise, Quaternion.Identity);
            coin?.Init(record);
        }
    }

    void SetUpGems(List<FieldGemData> gems)
    {
        foreach (var record in gems)
        {
            if (!Enum.IsDefined(record.type))
            {
                OskaLog.Warn($"[FieldSceneKit] gem {record.id} has no gem type {(int)record.type}: skipped");
                continue;
            }
            if (flags.IsGemFlagOn(record.id))
            {
                if (!repop.ShouldRepopToken(record.generateCycle)) continue;
                flags.ClearGemFlag(record.id);
            }
            var gem = Spawn<FieldGem>(kit.objTemplates.Gem(record.type), record.pos + TokenRaise, Quaternion.Identity);
            gem?.Init(record);
        }
    }

    void SetUpChests(List<FieldChestData> chests)
    {
        foreach (var record in chests)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * record.rotation;
            var chest = Spawn<FieldChest>(kit.objTemplates.Chest(record.type), record.pos, rotation);
            chest?.Init(record, kit.objTemplates);
        }
    }

    /// <summary>Placed tokens float this far above their placement point.</summary>
    public static readonly Vector3 TokenRaise = new(0f, 0.8f, 0f);

    static T? Spawn<T>(GameObject? template, Vector3 pos, Quaternion rotation) where T : Component
    {
        if (template == null)
        {
            OskaLog.Error($"[FieldSceneKit] the kit has no {typeof(T).Name} template for a placed record");
            return null;
        }
        var obj = EngineObject.Instantiate(template, pos, rotation);
        obj.name = template.name;
        return obj.GetComponent<T>();
    }
}
