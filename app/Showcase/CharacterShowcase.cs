/*
 * Builds a stage of light, ground, characters and camera in one call, then leaves it to run by
 * itself. Build places each character, gives those with an animator a StateCycler, and collects
 * transforms and names into a list that it hands to ParadeLabels. From then on StateCycler.Update
 * moves its animator from state to state, and ParadeLabels.LateUpdate reads the cycler's current
 * state to draw the text under the character. A cycler does nothing until Set has given it an
 * animator. Footstep handlers on the cycler spawn DustPuff objects, which animate and destroy
 * themselves.
 */
using System.Numerics;
using Engine;
using Engine.Characters;
using Mirelo.Cast;

namespace Mirelo.App.Showcase;

/// <summary>The character parade: every character of the game on a little meadow, each cycling through
/// its animator states with its name and current state underneath. Build it instead of (or after
/// clearing) the regular showcase: <c>CharacterShowcase.Build()</c>.</summary>
public static class CharacterShowcase
{
    /// <summary>The rows, front to back.</summary>
    public static readonly string[][] Rows =
    {
        new[] { "Boy", "Girl", "Cat", "CatGrey", "CatWhite", "CatBlack", "CatCalico", "CatCream", "CatTabby" },
        new[] { "NpcElder", "NpcElderWoman", "NpcWoman", "NpcMan", "NpcChild", "NpcSailor", "NpcTeo" },
        new[] { "NpcPaperFolk", "NpcPaperMaster", "NpcCloudFolk", "NpcOwl", "NpcMireloSmall", "NpcSign" },
    };

    /// <summary>Builds the parade in the active scene. <paramref name="only"/> limits it to some templates
    /// (in one row, closer to the camera); <paramref name="seconds"/> is how long each state is held.</summary>
    public static void Build(IReadOnlyCollection<string>? only = null, float seconds = 2.6f, bool giant = true)
    {
        // These settings are global to the scene and are not put back afterwards, so whatever is
        // built later inherits this sky, fog and ambient light.
        RenderSettings.skyColor = Color.Html("#9CCDF2");
        RenderSettings.horizonColor = Color.Html("#F6E9EF");
        RenderSettings.fogColor = Color.Html("#EFE6F0");
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 30f;
        RenderSettings.fogEndDistance = 110f;
        RenderSettings.ambientLight = new Color(0.56f, 0.6f, 0.76f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.92f, 0.8f);
        light.intensity = 1.05f;
        sun.transform.rotation = MathX.Euler(38f, 160f, 0f);

        var ground = new GameObject("Meadow");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.primitive = PrimitiveType.Plane;
        gr.sharedMaterial = Material.SharedLit(Color.Html("#A8D98A"));
        ground.transform.localScale = new Vector3(80, 1, 80);

        var rows = only == null ? Rows : new[] { only.ToArray() };
        // The fixed seed gives the same starting phases on each run, so two runs of the parade can
        // be compared.
        var rng = new Random(3);
        var placed = new List<(Transform t, string label)>();
        float z = 0f;
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            float gap = only != null ? 1.1f : r == 0 ? 1.05f : 1.3f;
            // Centres the row on x = 0. Nine characters at a gap of 1.05 give x0 = -4.2, and the
            // negation below puts the first name at +4.2. The camera looks towards -Z, where +X
            // lies on the left, so names read left to right in the order of the array.
            float x0 = -(row.Length - 1) * gap / 2f;
            for (int i = 0; i < row.Length; i++)
            {
                var go = CharacterBuilder.Build(row[i]);
                go.transform.position = new Vector3(-(x0 + i * gap), 0, -z);
                // Face the camera, turned a little so the silhouettes read.
                go.transform.rotation = MathX.Euler(0, (i - (row.Length - 1) / 2f) * -3f, 0);
                Shadow(go.transform, row[i].StartsWith("Cat", StringComparison.Ordinal) ? 0.3f : 0.42f);
                var a = go.GetComponent<Animator>();
                // The random phase lies between 0 and the hold time, so neighbours do not change
                // state in step. A character without an animator gets no cycler and its label
                // shows only the name.
                if (a != null) go.AddComponent<StateCycler>().Set(a, seconds, (float)rng.NextDouble() * seconds);
                placed.Add((go.transform, row[i]));
            }
            z += 3.1f;
        }
        // After the three rows z is 9.3, so the giant stands at z = -16.3, behind the last row.
        // Its states are held 1.6 times as long, 4.16 s at the default.
        if (giant && only == null)
        {
            var g = CharacterBuilder.BuildNpc("NpcMireloGiant");
            g.transform.position = new Vector3(0, 0, -z - 7f);
            g.transform.rotation = MathX.Euler(0, 20, 0);
            g.AddComponent<StateCycler>().Set(g.GetComponent<Animator>()!, seconds * 1.6f, 0);
            placed.Add((g.transform, "NpcMireloGiant"));
        }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        if (only == null)
        {
            cam.transform.position = new Vector3(0, 7.4f, 10.5f);
            cam.transform.LookAt(new Vector3(0, 0.6f, -5.2f));
        }
        else
        {
            // Frame what was built, whatever its size (a row of cats or the giant Mirelo).
            Bounds box = default;
            // The first bounds must replace the default box. Encapsulating into an empty box at
            // the origin would stretch the frame to include the origin.
            bool any = false;
            foreach (var (t, _) in placed)
                foreach (var r in t.GetComponentsInChildren<MeshRenderer>())
                {
                    if (!any) { box = r.bounds; any = true; } else box.Encapsulate(r.bounds);
                }
            float half = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
            // Distance at which the larger of height and width (scaled by a 16:9 view) fills the
            // field of view, with 30 % to spare, measured from the front of the box. A box 2 wide,
            // 1.6 high and 0.5 deep gives 0.8 / 0.364 * 1.3 + 0.25, about 3.1.
            float fit = MathF.Max(box.size.Y, box.size.X / (16f / 9f)) * 0.5f / half * 1.3f + box.extents.Z;
            cam.transform.position = box.center + new Vector3(0, fit * 0.25f, fit);
            cam.transform.LookAt(box.center);
        }

        new GameObject("Parade Labels").AddComponent<ParadeLabels>().entries = placed;
    }

    static void Shadow(Transform target, float radius)
    {
        var go = new GameObject(target.gameObject.name + " Shadow");
        var s = go.AddComponent<BlobShadow>();
        s.target = target;
        s.radius = radius;
    }
}

/// <summary>Cross-fades through every state of an animator's base layer, one after another. States that
/// the controller drives by parameters (walking, running, pushing, jumping, falling) get their
/// parameter set, so that the controller's own transitions keep them.</summary>
public sealed class StateCycler : Behaviour
{
    /// <summary>
    /// Maps a state's name to the parameter that keeps the controller in it. Speed is a float and
    /// uses the number given here; the others are bools, which Drive sets to true without reading
    /// the number.
    /// </summary>
    static readonly Dictionary<string, (string parameter, float value)> s_drivers = new()
    {
        ["Walk"] = ("Speed", 0.2f), ["Run"] = ("Speed", 0.45f), ["Push"] = ("IsPushing", 1f), ["Jump"] = ("IsJumping", 1f), ["Fall"] = ("IsFalling", 1f),
    };

    Animator? _animator;
    string[] _states = Array.Empty<string>();
    float _hold = 2.6f, _t;
    int _index;

    public string current => _states.Length == 0 ? "" : _states[_index];

    /// <summary>
    /// Phase is the time already spent in the first state: hold 2.6 with phase 2 changes state
    /// after 0.6 s. Nothing is played here; the index starts at the default state of layer 0, so
    /// the first fade goes to the state after it. Without a controller the list stays empty and
    /// Update does nothing.
    /// </summary>
    public void Set(Animator animator, float hold, float phase)
    {
        _animator = animator;
        _hold = hold;
        _t = phase;
        var layer = animator.controller?.layers[0];
        _states = layer?.states.Select(s => s.name).ToArray() ?? Array.Empty<string>();
        if (layer != null) _index = layer.defaultState;
    }

    /// <summary>Holds one state from <paramref name="normalizedTime"/> on (stills of a pose).</summary>
    public void Show(string state, float normalizedTime = 0f)
    {
        // Needs Set to have run first; a missing animator or an unknown state name leaves
        // everything as it was. The infinite hold keeps Update from ever reaching its switch,
        // until Set supplies a new hold.
        if (_animator == null) return;
        int i = Array.IndexOf(_states, state);
        if (i < 0) return;
        _index = i;
        _hold = float.PositiveInfinity;
        Drive(state);
        _animator.Play(state, 0, normalizedTime);
    }

    /// <summary>
    /// Clears the parameters of the previous state before setting the new one, since a leftover
    /// Speed or IsPushing could make the controller leave the new state. States without an entry,
    /// and animators lacking a parameter, are passed over. Callers run this before they play or
    /// fade, so the parameters already fit when the state begins.
    /// </summary>
    void Drive(string state)
    {
        var a = _animator!;
        foreach (var (p, _) in s_drivers.Values.Distinct())
        {
            int id = Animator.StringToHash(p);
            if (!a.HasParameter(id)) continue;
            if (p == "Speed") a.SetFloat(id, 0f); else a.SetBool(id, false);
        }
        if (s_drivers.TryGetValue(state, out var d) && a.HasParameter(Animator.StringToHash(d.parameter)))
        {
            if (d.parameter == "Speed") a.SetFloat(d.parameter, d.value); else a.SetBool(d.parameter, true);
        }
    }

    protected override void Update()
    {
        if (_animator == null || _states.Length == 0) return;
        _t += Time.deltaTime;
        if (_t < _hold) return;
        // Restarts from zero instead of carrying the overshoot over, so a slow frame lengthens one
        // hold but cannot skip a state.
        _t = 0;
        _index = (_index + 1) % _states.Length;
        Drive(_states[_index]);
        _animator.CrossFadeInFixedTime(_states[_index], 0.3f);
    }

    // Footsteps in the parade make a small puff of dust.
    void AnimEvent_FootstepWalk() => Puff(0.6f);
    void AnimEvent_FootstepRun() => Puff(1f);
    void AnimalSound() { }

    /// <summary>
    /// The puff is not parented to the character, so it stays where it was made while the character
    /// moves on. Running gives a size of 0.16, walking 0.096.
    /// </summary>
    void Puff(float size)
    {
        var go = new GameObject("Dust");
        go.transform.position = transform.position + new Vector3(0, 0.04f, 0);
        go.AddComponent<DustPuff>().size = size * 0.16f;
    }
}

/// <summary>A little ball of dust that swells and fades.</summary>
public sealed class DustPuff : Behaviour
{
    public float size = 0.16f;
    /// <summary>
    /// Share of the puff's life that has passed, 0 to 1, not seconds.
    /// </summary>
    float _t;
    MeshRenderer? _r;
    static Material? s_material;

    protected override void Start()
    {
        _r = gameObject.AddComponent<MeshRenderer>();
        _r.primitive = PrimitiveType.Sphere;
        _r.sharedMaterial = s_material ??= new Material("Lit") { name = "Dust", transparent = true, color = Color.Html("#FFF7E8CC") };
        // Starts at nothing, so the sphere is not seen at full size before the first Update.
        transform.localScale = Vector3.Zero;
    }

    protected override void Update()
    {
        _t += Time.deltaTime / 0.45f;
        if (_t >= 1f) { Destroy(gameObject); return; }
        // Half a sine wave: zero at birth, full size halfway through the 0.45 s, zero at the end.
        // At size 0.16 the puff peaks at 0.224 wide and 0.16 high. It vanishes by shrinking; the
        // material's alpha is shared by the puffs and does not change.
        float k = MathF.Sin(_t * MathF.PI) * size;
        transform.localScale = new Vector3(k * 1.4f, k, k * 1.4f);
        transform.position += new Vector3(0, Time.deltaTime * 0.2f, 0);
    }
}

/// <summary>Name and current state under each character of the parade.</summary>
public sealed class ParadeLabels : Behaviour
{
    public List<(Transform t, string label)> entries = new();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // Text is laid out for a height of 900 pixels: 1080 gives 1.2, and the limits are reached
        // at 540 and 1800.
        float s = Math.Clamp(Screen.height / 900f, 0.6f, 2f);
        foreach (var (t, label) in entries)
        {
            if (!t) continue;
            var p = cam.WorldToScreenPoint(t.position - new Vector3(0, 0.05f, 0));
            // A point behind the camera still projects to screen coordinates, so it has to be
            // dropped by its depth.
            if (p.Z <= 0) continue;
            var state = t.GetComponent<StateCycler>()?.current ?? "";
            float fs = 11 * s;
            var m = Draw2D.MeasureText(label, fs, FontWeight.Bold);
            var m2 = Draw2D.MeasureText(state, fs * 0.9f);
            float w = MathF.Max(m.X, m2.X) + 12 * s, h = m.Y + (state.Length > 0 ? m2.Y : 0) + 8 * s;
            // Screen Y grows upwards, so subtracting the height hangs the box below the feet, and
            // the text lines run down from yMax.
            var r = new Rect(p.X - w / 2, p.Y - h - 4 * s, w, h);
            Draw2D.FillRoundedRect(r, 7 * s, new Color(1f, 0.99f, 0.97f, 0.82f));
            Draw2D.Text(label, new Vector2(p.X - m.X / 2, r.yMax - 4 * s), fs, Color.Html("#5B3F8F"), FontWeight.Bold);
            if (state.Length > 0) Draw2D.Text(state, new Vector2(p.X - m2.X / 2, r.yMax - 4 * s - m.Y), fs * 0.9f, Color.Html("#6E6784"));
        }
    }
}
