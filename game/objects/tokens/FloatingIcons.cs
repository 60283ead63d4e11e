using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>An icon that bobs gently about where it was placed.</summary>
public sealed class FloatingIcon : Behaviour
{
    [NonSerialized] Vector3 _basePos;
    [NonSerialized] float _theta;

    protected override void Awake() => _basePos = transform.position;

    protected override void Update()
    {
        _theta += Oska.dt;
        transform.position = _basePos + new Vector3(0f, 0.07f * MathF.Sin(2f * _theta), 0f);
    }
}

/// <summary>A balloon icon that trails a character's head and bobs a little.</summary>
public sealed class FieldBalloonIcon : Behaviour
{
    /// <summary>The template it was copied from and the templates that keep it between uses.</summary>
    [NonSerialized] internal GameObject? template;
    [NonSerialized] internal FieldIconTemplates? pool;
    [NonSerialized] Transform? _target;
    [NonSerialized] float _followSpeed;
    [NonSerialized] Vector3 _anchor;
    [NonSerialized] float _theta;

    public void Init(Transform target, float followSpeed)
    {
        _target = target;
        _followSpeed = followSpeed;
        _anchor = target.position;
        _theta = 0f;
        transform.position = _anchor;
    }

    protected override void Update()
    {
        if (_target == null) return;
        _anchor = Vector3.Lerp(_anchor, _target.position, Math.Clamp(Oska.dt * _followSpeed, 0f, 1f));
        _theta += Oska.dt;
        transform.position = _anchor + new Vector3(0f, 0.03f * MathF.Sin(2f * _theta), 0f);
    }
}
