using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Makes an object that a story event reveals (a door) grow into view: hidden until the field's
/// "ShowDoor" signal, then drawn out from its origin over <see cref="maxDistance"/> / <see cref="spreadSpeed"/>
/// seconds. Once <see cref="condNot_eventId"/> is on (the event has run) it is there from the start. The
/// reveal itself is not saved: the event's flag is.</summary>
public sealed class DissolveAppearEffect : Behaviour
{
    public const string DissolveDistanceProperty = "_DissolveDistance";

    /// <summary>The object shown or hidden as a whole.</summary>
    public GameObject? rootNode;
    /// <summary>Growth of the drawn radius per second of game time.</summary>
    public float spreadSpeed = 0.5f;
    /// <summary>Radius at which the whole object is drawn.</summary>
    public float maxDistance = 2.0f;
    /// <summary>Event flag that, once on, means the object is shown from the start.</summary>
    public int condNot_eventId;

    [NonSerialized] readonly List<Material> _cachedMaterials = new();
    [NonSerialized] bool _isTriggered;
    [NonSerialized] bool _isConnected;
    [NonSerialized] float _spreadDistance;

    public IReadOnlyList<Material> cachedMaterials => _cachedMaterials;
    public bool isTriggered => _isTriggered;
    public float spreadDistance => _spreadDistance;

    protected override void Awake()
    {
        CacheMaterials();
        if (condNot_eventId != 0 && Game.store?.gameFlagData.IsEventFlagOn(condNot_eventId) == true)
        {
            SetDistance(maxDistance);
            return;
        }
        rootNode?.SetActive(false);
        Oska.Signal<FieldSignal.TriggerShowDoor>().Connect(OnTriggerShowDoor);
        _isConnected = true;
    }

    protected override void OnDestroy()
    {
        if (_isConnected && Oska.hasGlobalContext) Oska.Signal<FieldSignal.TriggerShowDoor>().Disconnect(OnTriggerShowDoor);
    }

    /// <summary>One private copy per shared material below this object, so renderers that share a material
    /// dissolve together and the scene's other users of it stay whole. Plain lit parts (a material of the
    /// lit shader, or none but a colour) are drawn with the dissolve shader in their copy, so any door
    /// built of primitives can be revealed.</summary>
    void CacheMaterials()
    {
        var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        var byColour = new Dictionary<Color, Material>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var shared = r.sharedMaterial;
            Material? copy;
            if (shared == null)
            {
                if (!byColour.TryGetValue(r.color, out copy))
                {
                    copy = new Material(DissolveShader) { name = r.gameObject.name + " (Dissolve)", color = r.color };
                    byColour[r.color] = copy;
                    _cachedMaterials.Add(copy);
                }
            }
            else if (!copies.TryGetValue(shared, out copy))
            {
                copy = new Material(shared);
                if (string.Equals(copy.shader, "Lit", StringComparison.OrdinalIgnoreCase)) copy.shader = DissolveShader;
                copies[shared] = copy;
                _cachedMaterials.Add(copy);
            }
            r.sharedMaterial = copy;
        }
    }

    const string DissolveShader = "Dissolve";

    public void OnTriggerShowDoor()
    {
        if (_isTriggered) return;
        rootNode?.SetActive(true);
        _isTriggered = true;
        SetDistance(0f);
        GameAudio.PlaySe_AppearDoor();
    }

    protected override void Update()
    {
        if (!_isTriggered || _spreadDistance >= maxDistance) return;
        _spreadDistance += spreadSpeed * Oska.dt;
        SetDistance(_spreadDistance);
    }

    void SetDistance(float distance)
    {
        for (int i = 0; i < _cachedMaterials.Count; i++) _cachedMaterials[i].SetFloat(DissolveDistanceProperty, distance);
    }
}
