using System.Numerics;

namespace Engine.UI;

/// <summary>A part of a texture drawn by UI images. <see cref="textureRect"/> is in texture pixels
/// from the image's top-left; <see cref="border"/> (left, bottom, right, top pixels) marks the edges a
/// sliced image keeps at their size.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture? texture;
    public Rect textureRect;
    public Vector4 border;
    /// <summary>Pivot as a fraction of the sprite (0.5, 0.5 = centre).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public float pixelsPerUnit = 100f;
    /// <summary>Stands in for a sprite that was not found; images draw it magenta.</summary>
    public bool isPlaceholder { get; private init; }

    public Vector2 size => textureRect.size;

    public static Sprite Create(Texture texture, Rect textureRect, Vector4 border = default, string name = "") =>
        new() { texture = texture, textureRect = textureRect, border = border, name = name };

    /// <summary>A copy named "&lt;name&gt;(Clone)", as an atlas hands out.</summary>
    public Sprite Clone() => new()
    {
        name = name + "(Clone)", texture = texture, textureRect = textureRect, border = border,
        pivot = pivot, pixelsPerUnit = pixelsPerUnit, isPlaceholder = isPlaceholder,
    };

    static readonly Dictionary<string, Sprite> s_placeholders = new(StringComparer.Ordinal);

    /// <summary>The magenta stand-in for a missing sprite; warns once per name.</summary>
    public static Sprite Placeholder(string missingName)
    {
        lock (s_placeholders)
        {
            if (s_placeholders.TryGetValue(missingName, out var p)) return p;
            Log.WarningOnce($"sprite '{missingName}' not found; drawing a magenta placeholder");
            p = new Sprite { name = missingName, isPlaceholder = true, textureRect = new Rect(0, 0, 32, 32) };
            s_placeholders[missingName] = p;
            return p;
        }
    }

    public override string ToString() => $"Sprite '{name}' {textureRect}";
}

/// <summary>Named sprites sharing one texture. Sprites are handed out as copies named
/// "&lt;name&gt;(Clone)". Atlases loaded as assets (<c>Assets.LoadAsync&lt;SpriteAtlas&gt;</c>) join the
/// name lookup of <see cref="Find"/> until released; <see cref="builtIn"/> is always there.</summary>
public sealed class SpriteAtlas : IDisposable
{
    readonly List<Sprite> _sprites;
    readonly Dictionary<string, Sprite> _byName;

    public string name { get; }
    public Texture texture { get; }
    public int spriteCount => _sprites.Count;
    /// <summary>The atlas's own sprites (not copies); do not change them.</summary>
    public IReadOnlyList<Sprite> sprites => _sprites;

    internal SpriteAtlas(string name, Texture texture, List<Sprite> sprites)
    {
        this.name = name;
        this.texture = texture;
        _sprites = sprites;
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
            if (!_byName.TryAdd(s.name, s)) throw new ArgumentException($"sprite atlas '{name}': two sprites are named '{s.name}'");
    }

    /// <summary>A copy of the sprite called <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => _byName.TryGetValue(spriteName, out var s) ? s.Clone() : null;

    /// <summary>Copies of every sprite into <paramref name="array"/>; returns how many were written.</summary>
    public int GetSprites(Sprite[] array)
    {
        int n = Math.Min(array.Length, _sprites.Count);
        for (int i = 0; i < n; i++) array[i] = _sprites[i].Clone();
        return n;
    }

    public bool Contains(string spriteName) => _byName.ContainsKey(spriteName);

    internal Sprite? Original(string spriteName) => _byName.GetValueOrDefault(spriteName);

    // ---- lookup by name over loaded atlases ----

    static readonly List<SpriteAtlas> s_registered = new();
    static SpriteAtlas? s_builtIn;

    /// <summary>The engine's generated UI atlas: rounded panels and buttons, circles, icons.</summary>
    public static SpriteAtlas builtIn
    {
        get
        {
            lock (s_registered) return s_builtIn ??= BuiltInSprites.Build();
        }
    }

    /// <summary>Adds the atlas to the name lookup of <see cref="Find"/> (later atlases win).</summary>
    public static void Register(SpriteAtlas atlas)
    {
        lock (s_registered) { if (!s_registered.Contains(atlas)) s_registered.Add(atlas); }
    }

    public static void Unregister(SpriteAtlas atlas)
    {
        lock (s_registered) s_registered.Remove(atlas);
    }

    /// <summary>The sprite of that name in the registered atlases, then the built-in one; null when none has it.</summary>
    public static Sprite? Find(string spriteName)
    {
        lock (s_registered)
        {
            for (int i = s_registered.Count - 1; i >= 0; i--)
                if (s_registered[i].Original(spriteName) is { } s) return s;
        }
        return builtIn.Original(spriteName);
    }

    /// <summary>The named sprite, or the magenta placeholder (with one warning) when no atlas has it.</summary>
    public static Sprite FindOrPlaceholder(string spriteName) => Find(spriteName) ?? Sprite.Placeholder(spriteName);

    public void Dispose() => Unregister(this);

    public override string ToString() => $"SpriteAtlas '{name}' ({_sprites.Count} sprites, {texture.width}×{texture.height})";
}
