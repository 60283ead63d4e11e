using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>A place the player can warp to: once active (always, or after its flag has been woken) an
/// on-screen marker shows it, and a tap on the marker from within range takes the player there.</summary>
public sealed class WarpPoint : Behaviour
{
    public bool alwaysActive;
    public int sceneId;
    public int warpId;

    [NonSerialized] bool _isActive;
    [NonSerialized] WarpMarker? _marker;

    public bool isActive => _isActive;
    public WarpMarker? marker => _marker;

    protected override void Start()
    {
        if (!Game.isReady) return;
        if (alwaysActive || Game.store.gameFlagData.IsWarpFlagOn(sceneId, warpId)) Activate();
    }

    /// <summary>Marks the point active and puts its marker on screen.</summary>
    public void Activate()
    {
        _isActive = true;
        TryCreateMarker();
    }

    /// <summary>Woken by its flag: the activation effect, the marker and the saved flag.</summary>
    public void ActivateWithEffect()
    {
        Oska.Signal<FieldSignal.ActivateWarp>().Emit(this);
        Activate();
        Game.store.gameFlagData.SetWarpFlag(sceneId, warpId);
    }

    protected override void Update()
    {
        // A point set up before the field's kit exists gets its marker once the kit's layer is there.
        if (_isActive && _marker == null) TryCreateMarker();
    }

    void TryCreateMarker()
    {
        if (_marker != null) return;
        var layer = (Oska.sceneContext as FieldSceneContext)?.markerLayer;
        var template = Oska.resource?.GetGameObj(AssetAddress.WarpMarker);
        if (layer == null || template == null) return;
        var go = Instantiate(template);
        go.transform.SetParent(layer.transform, false);
        _marker = go.GetComponent<WarpMarker>() ?? go.AddComponent<WarpMarker>();
        _marker.Init(this);
    }

    protected override void OnDestroy()
    {
        if (_marker) Destroy(_marker!.gameObject);
    }
}

/// <summary>The on-screen marker of an active warp point. It fades in over the first 3 units from the
/// player, out over the last 3 units of its range, pulses every half second, and hides while the point is
/// behind the camera; tapped within range it asks for the warp.</summary>
public sealed class WarpMarker : Behaviour, IPointerClickHandler
{
    public const float RaiseHeight = 0.8f, FadeDistance = 3f, PulsePeriod = 0.5f, MinTapDistance = 1f;

    [NonSerialized] RectTransform? _rectTransform;
    [NonSerialized] Image? _image;
    [NonSerialized] WarpPoint? _warpPoint;
    [NonSerialized] PlayerControl? _playerControl;
    [NonSerialized] bool _isInitialized;
    [NonSerialized] bool _isRear;
    [NonSerialized] float _warpRange;
    [NonSerialized] float _distanceToPlayer;
    // The ring's glow and diamond fade with it, so a point behind the camera leaves nothing on screen.
    [NonSerialized] (Graphic graphic, float alpha)[] _parts = [];

    public WarpPoint? warpPoint => _warpPoint;
    public float distanceToPlayer => _distanceToPlayer;
    public bool isRear => _isRear;
    public float alpha => _image?.color.a ?? 0f;
    /// <summary>Where the marker sits on screen (pixels, origin lower-left).</summary>
    public Vector2 screenPos => _rectTransform?.position ?? Vector2.Zero;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        _image = GetComponent<Image>();
        _warpRange = FieldSceneConst.WarpRange;
        _parts = GetComponentsInChildren<Graphic>(true).Where(g => g != _image).Select(g => (g, g.color.a)).ToArray();
    }

    public void Init(WarpPoint point)
    {
        _warpPoint = point;
        _playerControl = (Oska.sceneContext as FieldSceneContext)?.playerControl;
        _isInitialized = true;
        UpdateView();
    }

    static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        c.a = a;
        g.color = c;
    }

    public bool CanTap() => !_isRear && _distanceToPlayer >= MinTapDistance && _distanceToPlayer <= _warpRange;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_isInitialized && _warpPoint && CanTap()) Oska.Signal<FieldSignal.TapWarpMarker>().Emit(_warpPoint!);
    }

    protected override void Update()
    {
        if (_isInitialized) UpdateView();
    }

    void UpdateView()
    {
        var camera = Camera.main;
        if (camera == null || !_warpPoint || _rectTransform == null) return;
        var point = _warpPoint!.transform.position;
        if (_playerControl) _distanceToPlayer = Vector3.Distance(point, _playerControl!.transform.position);
        var screen = camera.WorldToScreenPoint(point + new Vector3(0, RaiseHeight, 0));
        _rectTransform.position = new Vector2(screen.X, screen.Y);
        float a;
        if (screen.Z <= 0f)
        {
            _isRear = true;
            a = 0f;
        }
        else
        {
            _isRear = false;
            float d = _distanceToPlayer;
            float fade = d > _warpRange - FadeDistance ? _warpRange - d : d;
            a = Math.Clamp(fade / FadeDistance, 0f, 1f) * (1f - 0.4f * (Time.time % PulsePeriod));
        }
        if (_image != null) SetAlpha(_image, a);
        foreach (var (part, alpha) in _parts) SetAlpha(part, alpha * a);
        transform.localScale = _distanceToPlayer <= _warpRange ? Vector3.One : Vector3.Zero;
    }
}

/// <summary>A warp flag, woken with diamonds: it stands up and wakes its warp point, whose marker then takes
/// the player there. Asleep it leans 30° about its own z axis.</summary>
public sealed class WarpFlag : FieldGimmickBase
{
    public const float SleepTilt = 30f, StandUpTime = 0.5f;

    public WarpPoint? warpPoint;

    [NonSerialized] FieldEvent _fieldEvent = null!;

    public override GemKind gemKind => GemKind.Diamond;
    public FieldEvent activateEvent => _fieldEvent;
    /// <summary>Whether its warp point is awake (saved with the point's flag).</summary>
    public bool isActive => warpPoint != null && (warpPoint.isActive || warpPoint.alwaysActive
        || (Game.isReady && Game.store.gameFlagData.IsWarpFlagOn(warpPoint.sceneId, warpPoint.warpId)));

    protected override void Awake()
    {
        base.Awake();
        _fieldEvent = new FieldEvent { eventType = FieldEventType.ActivateWarp, warpFlag = this };
        if (!Game.isReady) return;
        if (!gimmicksUnlocked)
        {
            gameObject.SetActive(false);
            return;
        }
        if (!isActive) SetTilt(SleepTilt);
    }

    public override bool CanActivate() => !isActive && HoldsEnoughGems();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isActive) ShowCommand(other, _fieldEvent);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!isActive) HideCommand(other);
    }

    public void Activate()
    {
        warpPoint?.ActivateWithEffect();
        Oska.Tween(this).FromTo(SleepTilt, 0f, StandUpTime, OskaEase.InOut3).OnUpdate(SetTilt);
    }

    void SetTilt(float z)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, z);
    }
}
