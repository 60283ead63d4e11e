/*
 * Adds a set of looping effects to a scene that already has its ground and camera, because Build
 * samples ShowcaseScene.Height and looks up Camera.main. The gate, girl and blocks each carry a
 * behaviour that derives its look from Time.time, and they differ in where they write it:
 * DissolveLoop into materials shared by the gate's parts, DitherPulse into private copies,
 * IllusionPulse into a property block per renderer. EffectsControls shares the post-processing
 * volume with Build, creates its particle pools through Pool, and handles input, sound and the
 * hint. AddBenchLoad is separate from Build and only adds objects to be measured.
 */
using System.Numerics;
using Engine;
using Engine.Characters;
using Mirelo.Cast;
using OskaFramework;

namespace Mirelo.App.Showcase;

/// <summary>The effects corner of the showcase: a little gate that dissolves in and out, a girl who
/// dithers away and back, see-through stepping blocks that shimmer into view, sparkles on E (from the pooled gem and coin templates) and a warp column
/// now and then, bloom switched with B, the showcase music and a sound on every click.
/// Build it after <see cref="ShowcaseScene.Build"/>.</summary>
public static class EffectsShowcase
{
    public const string Hint = "E: sparkles  |  B: bloom";
    /// <summary>Where the gate and the dithering girl stand.</summary>
    public static readonly Vector3 GateAt = new(5.2f, 0, 2.2f), GirlAt = new(-3.4f, 0, 3.4f);
    /// <summary>
    /// The Y value is not used: Spawn takes the height from the ground at X and Z.
    /// </summary>
    public static readonly Vector3 SparkleAt = new(-2.2f, 0, 6.5f);

    public static void Build()
    {
        var volumeObject = new GameObject("Post-processing") { tag = PostProcessVolume.Tag };
        var volume = volumeObject.AddComponent<PostProcessVolume>();
        volume.bloom = new BloomSettings { intensity = 0.55f, threshold = 0.9f, softKnee = 0.5f, scatter = 0.7f, tint = Color.Html("#FFF2E0") };
        volume.depthOfField = new DepthOfFieldSettings { focusDistance = 18f, focusRange = 14f, maxBlur = 6f };

        Gate();
        Girl();
        SeeThroughBlocks();

        var camera = Camera.main;
        // Adds a listener only where the camera has none, so an existing one is not doubled.
        // Without a main camera the step is skipped.
        if (camera != null && camera.GetComponent<AudioListener>() == null) camera.gameObject.AddComponent<AudioListener>();

        var controls = new GameObject("Effects Controls").AddComponent<EffectsControls>();
        controls.volume = volume;
    }

    static GameObject Part(string name, PrimitiveType type, Material mat, Vector3 at, Vector3 size, Transform parent)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values unconverted, so position and size are read in the
        // gate's own frame and the part takes on the root's turn of -35 degrees.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.sharedMaterial = mat;
        return go;
    }

    /// <summary>A small torii-like gate in pastel stone whose parts share one dissolve material.</summary>
    static void Gate()
    {
        var root = new GameObject("Dissolving Gate");
        // The height is sampled at the gate's centre alone; the extra 0.05 sinks the base a little
        // into the ground.
        root.transform.position = new Vector3(GateAt.X, ShowcaseScene.Height(GateAt.X, GateAt.Z) - 0.05f, GateAt.Z);
        root.transform.rotation = MathX.Euler(0, -35, 0);
        var stone = new Material("Dissolve") { name = "Gate Stone", color = Color.Html("#F7C6D6") };
        stone.SetColor("_DissolveEdgeColor", Color.Html("#FFF4C2"));
        var roof = new Material("Dissolve") { name = "Gate Roof", color = Color.Html("#B9A7F0") };
        roof.SetColor("_DissolveEdgeColor", Color.Html("#FFF4C2"));
        var t = root.transform;
        Part("Post L", PrimitiveType.Cylinder, stone, new Vector3(-0.8f, 0.9f, 0), new Vector3(0.26f, 1.8f, 0.26f), t);
        Part("Post R", PrimitiveType.Cylinder, stone, new Vector3(0.8f, 0.9f, 0), new Vector3(0.26f, 1.8f, 0.26f), t);
        Part("Beam", PrimitiveType.Box, stone, new Vector3(0, 1.55f, 0), new Vector3(1.9f, 0.14f, 0.2f), t);
        Part("Roof", PrimitiveType.Box, roof, new Vector3(0, 1.92f, 0), new Vector3(2.4f, 0.2f, 0.4f), t);
        Part("Roof Top", PrimitiveType.Wedge, roof, new Vector3(0, 2.12f, 0), new Vector3(2.6f, 0.22f, 0.44f), t);
        Part("Step", PrimitiveType.Box, stone, new Vector3(0, 0.06f, 0), new Vector3(2.2f, 0.12f, 0.6f), t);
        var loop = root.AddComponent<DissolveLoop>();
        loop.materials = new List<Material> { stone, roof };
    }

    /// <summary>Three stepping blocks whose "_IllusionClipOffset" (on each renderer's property block)
    /// comes and goes one after another.</summary>
    static void SeeThroughBlocks()
    {
        // One material serves the three blocks. Their different timing comes from each renderer's
        // property block, so writing the clip offset to this material instead would make them move
        // together.
        var glass = new Material("Illusion") { name = "See-through Block", color = Color.Html("#BFE6F5") };
        for (int i = 0; i < 3; i++)
        {
            // The blocks stand at (-0.6, 0.4), (0.7, 0.9) and (2.0, 1.4) in X and Z, rising 0.3,
            // 0.55 and 0.8 above the ground below them.
            var at = new Vector3(-0.6f + i * 1.3f, 0, 0.4f + i * 0.5f);
            var go = new GameObject("See-through Block " + i);
            go.transform.position = new Vector3(at.X, ShowcaseScene.Height(at.X, at.Z) + 0.3f + i * 0.25f, at.Z);
            go.transform.localScale = new Vector3(0.9f, 0.5f, 0.9f);
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = PrimitiveType.Box;
            r.sharedMaterial = glass;
            go.AddComponent<IllusionPulse>().phase = i * 0.9f;
        }
    }

    static void Girl()
    {
        var girl = CharacterBuilder.BuildGirl("Dithering Girl");
        girl.transform.position = new Vector3(GirlAt.X, ShowcaseScene.Height(GirlAt.X, GirlAt.Z), GirlAt.Z);
        girl.transform.rotation = MathX.Euler(0, 160, 0);
        var pulse = girl.AddComponent<DitherPulse>();
        // Runs once the girl's renderers exist and before the shadow is made, so just the
        // renderers she has at this point get dither copies.
        pulse.Collect();
        BlobShadow.Under(girl.transform, 0.4f).ground = ShowcaseScene.Height;
    }

    /// <summary>Loads a particle template and gives it a pool, so bursts return themselves when they stop.</summary>
    internal static OskaObjectPool<PoolableParticleSystem>? Pool(string prefab, int reserve)
    {
        GameObject template;
        // A template that cannot be loaded costs only its own effect: the first line of the error
        // is logged, and Spawn ignores the null pool.
        try { template = ContentLoader.current.GetPrefab(prefab); }
        catch (ContentException e) { Log.Warning($"showcase: {e.Message.Split('\n')[0]}"); return null; }
        // Works on an instance, so the added component and the inactive state do not end up on the
        // loaded prefab. The pool receives this hidden instance as its template.
        var holder = EngineObject.Instantiate(template);
        holder.name = prefab + " (template)";
        holder.SetActive(false);
        holder.AddComponent<PoolableParticleSystem>();
        return new OskaObjectPool<PoolableParticleSystem>(holder, reserve);
    }

    /// <summary>What the frame-time benchmark adds: <paramref name="primitives"/> static lit primitives
    /// (merged per material) and <paramref name="characters"/> walking characters with blob shadows.</summary>
    public static void AddBenchLoad(int primitives, int characters)
    {
        // A fixed seed repeats the same heights on each run, which keeps benchmark figures
        // comparable.
        var rng = new Random(5);
        var types = new[] { PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Wedge, PrimitiveType.Capsule };
        var palette = new[] { "#F7B2BD", "#B5E3D8", "#FFE3A3", "#C9B6F2", "#A8D5F7", "#F9C6A0", "#D8EEB0", "#FFD0E4" };
        var root = new GameObject("Bench Statics");
        // Smallest square grid that holds them: 10 primitives give a side of 4. Index 9 is then
        // column 1, row 2, at x = (1 - 2) * 1.15 = -1.15 and z = 2 + 2 * 1.15 = 4.3. With zero
        // primitives the side is 0, but the loop that divides by it does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(primitives));
        for (int i = 0; i < primitives; i++)
        {
            float x = (i % side - side / 2f) * 1.15f, z = 2 + (i / side) * 1.15f;
            var go = new GameObject("Static " + i);
            go.transform.SetParent(root.transform, false);
            go.transform.position = new Vector3(x, ShowcaseScene.Height(x, z) + 0.6f + (float)rng.NextDouble() * 0.8f, z);
            go.transform.rotation = MathX.Euler(0, i * 37 % 360, 0);
            go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            var r = go.AddComponent<MeshRenderer>();
            r.primitive = types[i % types.Length];
            // The colour changes after six objects, once each shape has had it, so shape and
            // colour pairs repeat only after 48. Few materials are needed, which suits merging per
            // material.
            r.sharedMaterial = Material.SharedLit(Color.Html(palette[(i / 6) % palette.Length]));
            r.isStatic = true;
        }
        // Must follow the loop, when the children exist and are marked static. The characters are
        // added afterwards and stay outside the merge.
        StaticBatching.Combine(new[] { root });
        var templates = new[] { "Boy", "Girl", "NpcElder", "NpcWoman", "NpcChild", "NpcSailor", "Cat", "CatGrey", "NpcMan", "NpcOwl" };
        for (int i = 0; i < characters; i++)
        {
            var c = CharacterBuilder.Build(templates[i % templates.Length]);
            var w = c.AddComponent<Wander>();
            // Five to a row: character 7 wanders around x = -4 + 2 * 2.2 = 0.4 and z = 3.5 + 4 =
            // 7.5. Radius and speed repeat on cycles of three and four, so neighbours do not walk
            // alike.
            w.centre = new Vector3(-4f + (i % 5) * 2.2f, 0, 3.5f + (i / 5) * 4f);
            w.radius = 1.2f + (i % 3) * 0.4f;
            w.speed = 0.8f + (i % 4) * 0.15f;
            BlobShadow.Under(c.transform, 0.4f).ground = ShowcaseScene.Height;
        }
    }
}

/// <summary>Grows its materials' "_DissolveDistance" from nothing to whole, holds, and takes it back.</summary>
public sealed class DissolveLoop : Behaviour
{
    public List<Material> materials = new();
    public float maxDistance = 2.8f, period = 7f;

    protected override void Update()
    {
        // 0 → max over 40 % of the period, hold 30 %, back down over 20 %, hidden 10 %.
        float t = (Time.time % period) / period;
        // With a period of 7 s, 1.4 s gives t = 0.2 and k = 0.5 on the way up, and 5.6 s gives t =
        // 0.8 and k = 0.5 on the way down. Smoothing leaves the midpoint alone, so the distance is
        // 1.4 both times.
        float k = t < 0.4f ? t / 0.4f : t < 0.7f ? 1f : t < 0.9f ? 1f - (t - 0.7f) / 0.2f : 0f;
        float d = MathX.SmoothStep(0f, 1f, k) * maxDistance;
        // Read and written again each frame, so the dissolve stays centred on the gate if it is
        // moved.
        var origin = transform.position;
        foreach (var m in materials)
        {
            m.SetFloat("_DissolveDistance", d);
            m.SetVector("_DissolveOrigin", new Vector4(origin, 1f));
        }
    }
}

/// <summary>Shows and hides its renderer through the see-through clip, by property block (the
/// material stays shared).</summary>
public sealed class IllusionPulse : Behaviour
{
    /// <summary>
    /// Phase is in seconds and is added to the clock, so a larger phase runs ahead. Steps of 0.9 in
    /// a period of 4.5 put each block a fifth of a cycle before the previous one.
    /// </summary>
    public float period = 4.5f, phase;
    readonly MaterialPropertyBlock _block = new();
    MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer == null) return;
        float w = 0.5f + 0.5f * MathF.Sin((Time.time + phase) * MathF.Tau / period);
        // The wave w runs from 0 to 1 and the offset stays between -1 and 0; w = 0.5 gives -0.5.
        _block.SetFloat("_IllusionClipOffset", MathX.SmoothStep(0.1f, 0.9f, w) - 1f);
        _renderer.SetPropertyBlock(_block);
    }
}

/// <summary>Dithers a character out and in: its renderers get private dither copies of their materials
/// (one copy per distinct material), whose "_DitherAlpha" follows a slow wave.</summary>
public sealed class DitherPulse : Behaviour
{
    /// <summary>
    /// Lowest is the floor of the alpha: 0 lets the character vanish, while 0.3 would give 0.3 +
    /// 0.7 * 0.5 = 0.65 halfway through the wave.
    /// </summary>
    public float period = 5f, lowest = 0f;
    readonly List<Material> _copies = new();

    /// <summary>
    /// Call it once, after the renderers have been created. Inactive children are included, so
    /// parts switched on later dither too. A second call would copy the copies, since the lookup of
    /// finished materials lasts for one call only.
    /// </summary>
    public void Collect()
    {
        var made = new Dictionary<Material, Material>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var shared = r.sharedMaterial ?? Material.SharedLit(r.color);
            if (!made.TryGetValue(shared, out var copy))
            {
                // The copy keeps the source's other settings and changes the shader. The source
                // material is left untouched, so other objects that use it do not dither along.
                copy = new Material(shared) { shader = "Dither", name = shared.name + " (Dither)" };
                copy.SetFloat("_DitherCameraDistanceFrom", 0f);
                copy.SetFloat("_DitherCameraDistanceTo", 0f);
                made[shared] = copy;
                _copies.Add(copy);
            }
            r.sharedMaterial = copy;
        }
    }

    protected override void Update()
    {
        // Cosine starts at 1, so the character is fully visible at time zero and at its faintest
        // after half a period, 2.5 s.
        float w = 0.5f + 0.5f * MathF.Cos(Time.time * MathF.Tau / period);
        float a = lowest + (1f - lowest) * MathX.SmoothStep(0.15f, 0.85f, w);
        foreach (var m in _copies) m.SetFloat("_DitherAlpha", a);
    }
}

/// <summary>Keys, music, click sounds, the periodic warp column and the hint line.</summary>
public sealed class EffectsControls : Behaviour
{
    public PostProcessVolume? volume;
    public float warpEvery = 4f;
    OskaObjectPool<PoolableParticleSystem>? _star, _coin, _warp;
    AudioSource? _music, _sfx;
    AudioClip? _click;
    /// <summary>
    /// A point on the Time.time clock, not a countdown. Adding warpEvery to it keeps the rhythm at
    /// 1.5, 5.5, 9.5 s whatever the frame lengths.
    /// </summary>
    float _nextWarp = 1.5f;
    int _burst;

    protected override void Start()
    {
        _star = EffectsShowcase.Pool("Effects/Effect-GrabGem-Star", 2);
        _coin = EffectsShowcase.Pool("Effects/Effect-GrabCoin-L", 2);
        _warp = EffectsShowcase.Pool("Effects/Effect-Warp", 1);
        _music = gameObject.AddComponent<AudioSource>();
        _music.loop = true;
        _music.volume = 0.55f;
        // A source of its own lets clicks play at their own volume, apart from the music's 0.55.
        _sfx = gameObject.AddComponent<AudioSource>();
        LoadAudio();
    }

    /// <summary>
    /// Start does not wait for this, so the scene runs while the clips load. Errors are caught here
    /// because an async void method returns no task that could carry them to the caller.
    /// </summary>
    async void LoadAudio()
    {
        try
        {
            // Both loads begin before the first await, so they can overlap. The music starts only
            // when both clips have arrived.
            var music = Assets.LoadAsync<AudioClip>("BGM-Showcase");
            var click = Assets.LoadAsync<AudioClip>("SE-UI-Decide");
            var clip = await music;
            _click = await click;
            // The second test asks the engine whether the source still exists, as it may have been
            // destroyed during the wait while the reference is not null.
            if (_music != null && _music) { _music.clip = clip; _music.Play(); }
        }
        catch (Exception e) when (e is ContentException or IOException) { Log.Warning($"showcase: no music ({e.Message.Split('\n')[0]})"); }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.E)) Burst();
        if (Input.GetKeyDown(Key.B) && volume != null)
            volume.SetEffectActive(PostProcessEffectType.Bloom, !volume.IsEffectActive(PostProcessEffectType.Bloom));
        // The click clip is null until loading has finished, so earlier clicks stay silent.
        if (Input.GetMouseButtonDown(0) && _click != null) _sfx?.PlayOneShot(_click, 0.8f);
        if (Time.time >= _nextWarp)
        {
            _nextWarp += warpEvery;
            Spawn(_warp, new Vector3(1.4f, 0, 9.5f), 0f);
        }
        DrawHint();
    }

    void Burst()
    {
        var at = EffectsShowcase.SparkleAt;
        // The counter's lowest bit alternates the two pools, beginning with the star.
        Spawn((_burst++ & 1) == 0 ? _star : _coin, at, 1.4f);
    }

    /// <summary>
    /// Takes an instance from the pool, moves it, then plays it, so the particles start at the new
    /// place. Y comes from the ground plus lift. The instance is not handed back here; it returns
    /// itself when it stops.
    /// </summary>
    static void Spawn(OskaObjectPool<PoolableParticleSystem>? pool, Vector3 at, float lift)
    {
        if (pool == null) return;
        var fx = pool.Get();
        fx.transform.position = new Vector3(at.X, ShowcaseScene.Height(at.X, at.Z) + lift, at.Z);
        fx.GetComponent<ParticleSystem>()?.Play();
    }

    void DrawHint()
    {
        int h = Screen.height;
        float s = Math.Clamp(h / 900f, 0.6f, 2f);
        // Asked anew each frame, so the text follows the volume itself and not the key press.
        // Without a volume it reads off.
        bool bloomOn = volume != null && volume.IsEffectActive(PostProcessEffectType.Bloom);
        var text = EffectsShowcase.Hint + (bloomOn ? " (on)" : " (off)") + "  |  click: a sound";
        float fs = 17 * s, pad = 14 * s, margin = 28 * s;
        var size = Draw2D.MeasureText(text, fs);
        // The height adds 1.4 pads, and the text starts 0.7 pad below the top, which leaves equal
        // space above and below it. At a height of 1080 the scale is 1.2 and the font size 20.4.
        var panel = new Rect(margin, margin, size.X + pad * 2, size.Y + pad * 1.4f);
        Draw2D.FillRoundedRect(panel, panel.height / 2, new Color(1f, 0.99f, 0.97f, 0.8f));
        Draw2D.Text(text, new Vector2(panel.x + pad, panel.yMax - pad * 0.7f), fs, Color.Html("#6E6784"));
    }
}
