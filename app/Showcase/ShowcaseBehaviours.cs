/*
 * Moves the camera, the walker and the small props of the showcase world, and draws its title card
 * and frame rate. Sway, stroll and bob are computed afresh from Time.time, so no error builds up,
 * while turning is added frame by frame with Time.deltaTime. The walker reads its ground height
 * from ShowcaseScene.Height and moves child parts that ShowcaseScene builds.
 */
using System.Numerics;
using Engine;

namespace Mirelo.App.Showcase;

/// <summary>A slow sway around the meadow so the facets catch the light.</summary>
public sealed class ShowcaseCamera : Behaviour
{
    public Vector3 target = new(0.5f, 0.8f, 6.5f);
    public float distance = 19f, height = 8.5f, swayDegrees = 10f, swayPeriod = 24f;

    protected override void LateUpdate()
    {
        // The angle swings between 170 and 190 degrees. At 180 the sine is 0 and the cosine -1, so
        // the camera stands at z = 6.5 - 19 = -12.5, looking towards +Z.
        float a = (180f + MathF.Sin(Time.time * MathF.Tau / swayPeriod) * swayDegrees) * MathX.Deg2Rad;
        transform.position = target + new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        transform.LookAt(target);
    }
}

/// <summary>The little walker: strolls round the meadow with a hop in its step.</summary>
public sealed class Wander : Behaviour
{
    public Vector3 centre = new(0.5f, 0, 5.5f);
    public float radius = 3.6f, speed = 1.4f;
    Transform? _body, _footL, _footR;

    protected override void Start()
    {
        // These names must match the children made in ShowcaseScene.Walker; Update skips a part
        // that is null.
        _body = transform.Find("Body");
        _footL = transform.Find("Foot L");
        _footR = transform.Find("Foot R");
    }

    protected override void Update()
    {
        // Phase in radians: one lap takes 2π · 3.6 / 1.4, about 16 seconds. The radius divides, so
        // it must not be zero.
        float t = Time.time * speed / radius + 0.9f;
        // A lazy figure eight reads as wandering rather than orbiting.
        var p = centre + new Vector3(MathF.Sin(t) * radius, 0, MathF.Sin(t * 2f) * radius * 0.45f);
        // A point 0.05 radians further along the same path gives the heading, so both formulas
        // must change together.
        var ahead = centre + new Vector3(MathF.Sin(t + 0.05f) * radius, 0, MathF.Sin((t + 0.05f) * 2f) * radius * 0.45f);
        float step = Time.time * 7.5f;
        p.Y = ShowcaseScene.Height(p.X, p.Z);
        transform.position = p;
        var dir = ahead - p; dir.Y = 0;
        // Normalising a zero vector would give NaN, so the old rotation stays when the two points
        // coincide.
        if (dir.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(Vector3.Normalize(dir));
        if (_body != null)
        {
            // The absolute sine peaks twice per stride cycle, so the body rises once for each
            // foot.
            _body.localPosition = new Vector3(0, MathF.Abs(MathF.Sin(step)) * 0.16f, 0);
            _body.localRotation = MathX.Euler(4f, 0, MathF.Sin(step) * 5f);
        }
        // The left foot lifts while the sine is positive, the right while it is negative. The
        // constants 0.13, 0.07 and 0.04 repeat the rest positions in ShowcaseScene.Walker.
        if (_footL != null) _footL.localPosition = new Vector3(-0.13f, 0.07f + MathF.Max(0, MathF.Sin(step)) * 0.12f, 0.04f + MathF.Sin(step) * 0.16f);
        if (_footR != null) _footR.localPosition = new Vector3(0.13f, 0.07f + MathF.Max(0, -MathF.Sin(step)) * 0.12f, 0.04f - MathF.Sin(step) * 0.16f);
    }
}

/// <summary>Bobs up and down and turns.</summary>
public sealed class Bob : Behaviour
{
    public float amplitude = 0.2f, period = 2f, turnSpeed;
    Vector3 _base;
    bool _started;

    public Bob Set(float amplitude, float period, float turnSpeed)
    {
        this.amplitude = amplitude; this.period = period; this.turnSpeed = turnSpeed;
        return this;
    }

    /// <summary>
    /// Place the object before this runs: the bob is centred on the position found here, and Update
    /// waits for it.
    /// </summary>
    protected override void Start() { _base = transform.localPosition; _started = true; }

    protected override void Update()
    {
        if (!_started) return;
        transform.localPosition = _base + new Vector3(0, MathF.Sin(Time.time * MathF.Tau / period) * amplitude, 0);
        if (turnSpeed != 0) transform.Rotate(new Vector3(0, turnSpeed * Time.deltaTime, 0));
    }
}

/// <summary>
/// Turns the object about Y by speed times the frame's duration, so the rate does not depend on the
/// frame rate.
/// </summary>
public sealed class Spin : Behaviour
{
    public float speed = 30f;
    protected override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0));
}

/// <summary>The bilingual title card and the frame rate in the top-right corner.</summary>
public sealed class ShowcaseHud : Behaviour
{
    static Texture? s_flower;
    float _fps = 60f;
    string _fpsText = "60 fps";
    int _frames;

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Moves a tenth of the way to the latest rate: from 60, one 30 fps frame gives 57. A zero
        // dt would divide by zero.
        if (dt > 0) _fps += (1f / dt - _fps) * 0.1f;
        if (_frames++ % 10 == 0) _fpsText = $"{MathF.Round(_fps):0} fps";

        int w = Screen.width, h = Screen.height;
        // Sizes are set for a screen 900 pixels high: 1080 gives 1.2, while 360 would give 0.4 and
        // is held at 0.6.
        float s = Math.Clamp(h / 900f, 0.6f, 2f);
        float pad = 22 * s, margin = 28 * s;
        float jaSize = 34 * s, enSize = 21 * s;
        var ja = Draw2D.MeasureText(ShowcaseScene.TitleJa, jaSize, FontWeight.Bold);
        var en = Draw2D.MeasureText(ShowcaseScene.TitleEn, enSize);
        float pw = MathF.Max(ja.X, en.X) + pad * 2, ph = ja.Y + en.Y + pad * 2 + 8 * s;
        // Y grows upwards here, so the card hangs from the top edge.
        var panel = new Rect(margin, h - margin - ph, pw, ph);
        Draw2D.FillRoundedRect(new Rect(panel.x + 3 * s, panel.y - 4 * s, panel.width, panel.height), 18 * s, new Color(0.25f, 0.2f, 0.4f, 0.14f));
        Draw2D.FillRoundedRect(panel, 18 * s, new Color(1f, 0.99f, 0.97f, 0.88f));
        Draw2D.FillRoundedRect(new Rect(panel.x + pad, panel.yMax - pad - ja.Y - 3 * s - 4 * s, 46 * s, 4 * s), 2 * s, Color.Html("#F6B6C8"));
        Draw2D.Text(ShowcaseScene.TitleJa, new Vector2(panel.x + pad, panel.yMax - pad), jaSize, ShowcaseScene.TitleColor, FontWeight.Bold);
        float icon = 44 * s;
        var flower = s_flower ??= Flower(64);
        Draw2D.DrawTexture(flower, new Rect(panel.xMax - icon * 0.7f, panel.yMax - icon * 0.75f, icon, icon), Color.white);
        Draw2D.Text(ShowcaseScene.TitleEn, new Vector2(panel.x + pad, panel.yMax - pad - ja.Y - 8 * s - 6 * s), enSize, Color.Html("#6E6784"));

        float fs = 18 * s;
        var fm = Draw2D.MeasureText(_fpsText, fs, FontWeight.Bold);
        // Measured back from the right margin, so that edge stays put when the text width changes.
        var pill = new Rect(w - margin - fm.X - 28 * s, h - margin - fm.Y - 14 * s, fm.X + 28 * s, fm.Y + 14 * s);
        Draw2D.FillRoundedRect(pill, pill.height / 2, new Color(1f, 1f, 1f, 0.78f));
        Draw2D.Text(_fpsText, new Vector2(pill.x + 14 * s, pill.yMax - 7 * s), fs, Color.Html("#4F8F7A"), FontWeight.Bold);
    }

    /// <summary>A five-petal flower sprite drawn into pixels, to show generated textures in the 2D layer.</summary>
    static Texture Flower(int size)
    {
        var px = new byte[size * size * 4];
        var petal = Color.Html("#F6B6C8"); var heart = Color.Html("#FFE08A");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                // Five lobes, from radius 0.32 between the petals to 0.92 at their tips; the
                // heart's 0.3 stays inside them.
                float edge = 0.62f + 0.3f * MathF.Cos(5 * a);
                // The factor turns the distance from the edge into roughly pixels, which gives a
                // soft rim one pixel wide.
                float alpha = Math.Clamp((edge - r) * size * 0.5f, 0, 1);
                var col = Color.Lerp(petal, heart, Math.Clamp((0.3f - r) * size * 0.5f, 0, 1));
                int i = (y * size + x) * 4;
                px[i] = (byte)(col.r * 255); px[i + 1] = (byte)(col.g * 255); px[i + 2] = (byte)(col.b * 255); px[i + 3] = (byte)(alpha * 255);
            }
        return new Texture { width = size, height = size, pixels = px, name = "Flower" };
    }
}
