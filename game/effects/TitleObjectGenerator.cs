using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>Fills the title's sky with <see cref="generateNum"/> floating decorations, copies of the
/// templates in turn.</summary>
public sealed class TitleObjectGenerator : Behaviour
{
    public List<GameObject> templates = new();
    public int generateNum = 64;

    protected override void Awake()
    {
        if (templates.Count == 0 || generateNum <= 0) return;
        for (int i = 0; i < generateNum; i++)
        {
            var template = templates[i % templates.Count];
            if (template == null) continue;
            Instantiate(template, transform);
        }
    }
}

/// <summary>One title decoration: it rises slowly, turning, and when it has risen out of the sky it comes
/// back up from below at a new place, speed, angle and size.</summary>
public sealed class TitleFloatingObject : Behaviour
{
    public const float TopHeight = 20f, BottomHeight = -25f;
    public const float TurnSpeed = 10f;

    [NonSerialized] Vector3 _originalScale = Vector3.One;
    [NonSerialized] float _speed;
    [NonSerialized] float _height;
    [NonSerialized] float _x, _z;

    public float speed => _speed;
    public float height => _height;

    protected override void Awake()
    {
        _originalScale = transform.localScale;
        _height = Rand.Range(BottomHeight, TopHeight);
        Place();
    }

    void Place()
    {
        _speed = Rand.Range(2f, 3f);
        _x = Rand.Range(-20f, 32f);
        _z = Rand.Range(13f, 35f);
        transform.position = new Vector3(_x, _height - 0.2f * _z, _z);
        transform.localRotation = MathX.Euler(10f * _x, 3f * _x, 10f * _z);
        transform.localScale = _originalScale * Rand.Range(1f, 4f);
    }

    protected override void Update()
    {
        float dt = Oska.dt;
        _height += _speed * dt;
        transform.Rotate(new Vector3(TurnSpeed * dt, 0f, 0f));
        if (_height > TopHeight)
        {
            _height = BottomHeight;
            Place();
            return;
        }
        transform.position = new Vector3(_x, _height - 0.2f * _z, _z);
    }
}
