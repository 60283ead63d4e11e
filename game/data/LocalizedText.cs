using Engine;
using Engine.UI;

namespace Mirelo;

/// <summary>Puts the string of <see cref="key"/> in the current language on the text of its element.</summary>
public sealed class LocalizedText : Behaviour
{
    /// <summary>String-table key, set by the designer.</summary>
    [StringKeyReference] public string key = "";
    /// <summary>The element's text component, found when created.</summary>
    [NonSerialized] public Text? text;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        SetTextByLanguage();
    }

    /// <summary>Again whenever a screen refreshes its texts after a language change or re-shows a notice.
    /// A key missing from the table leaves the text as it is.</summary>
    public void SetTextByLanguage()
    {
        // An element not activated yet has not run Awake.
        text ??= GetComponent<Text>();
        if (string.IsNullOrEmpty(key) || text == null) return;
        var record = Game.master?.gameString.GetByKey(key);
        if (record == null) return;
        text.text = record.GetValue() ?? "";
    }
}

/// <summary>Shows the Japanese or the English picture on its image element.</summary>
public sealed class LocalizedImage : Behaviour
{
    public Sprite? sprite_ja;
    public Sprite? sprite_en;
    /// <summary>Atlas sprite names, used where the sprite fields are not set (how scene files name sprites).</summary>
    public string spriteName_ja = "";
    public string spriteName_en = "";
    /// <summary>The element's image component, found when created.</summary>
    [NonSerialized] public Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        SetImageByLanguage();
    }

    public void SetImageByLanguage()
    {
        if (image == null) return;
        bool en = GameString.isEnglish;
        var sprite = en ? sprite_en : sprite_ja;
        if (sprite != null) { image.sprite = sprite; return; }
        image.sprite = null;
        var name = en ? spriteName_en : spriteName_ja;
        if (name.Length > 0) image.spriteName = name;
    }
}
