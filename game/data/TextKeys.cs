namespace Mirelo;

/// <summary>Text keys the game's code asks for itself (the rest come from scene and placement data),
/// with the number of arguments each caller formats the text with. The content check holds the tables
/// to this: every key present in both languages, no text with more placeholders than its callers pass.</summary>
public static class TextKeys
{
    // Fixed labels of screens that have no key in the field flow.
    public const string HUD_SAVING = "HUD_SAVING";
    /// <summary>Progress cannot be saved; {0} is the save directory.</summary>
    public const string SAVE_FAILED = "SAVE_FAILED";
    public const string TITLE_TAP_TO_START = "TITLE_TAP_TO_START";
    public const string SETTINGS_TITLE = "SETTINGS_TITLE";
    public const string SETTINGS_DEFAULT = "SETTINGS_DEFAULT";
    public const string SETTINGS_LANGUAGE = "SETTINGS_LANGUAGE";
    public const string SETTINGS_OK = "SETTINGS_OK";
    public const string LANGUAGE_TITLE = "LANGUAGE_TITLE";
    public const string LANGUAGE_JAPANESE = "LANGUAGE_JAPANESE";
    public const string LANGUAGE_ENGLISH = "LANGUAGE_ENGLISH";
    public const string MENU_PLAY_TIME = "MENU_PLAY_TIME";
    public const string MENU_BUTTON_CHECK_POINT = "MENU_BUTTON_CHECK_POINT";
    public const string MENU_BUTTON_TITLE = "MENU_BUTTON_TITLE";
    public const string MENU_BUTTON_CHAPTER = "MENU_BUTTON_CHAPTER";
    public const string UI_OK = "UI_OK";
    public const string UI_CLOSE = "UI_CLOSE";

    /// <summary>The name of the place that field scene <paramref name="sceneId"/> is (1–15).</summary>
    public static string PlaceName(int sceneId) => "PLACE_" + sceneId;
    public const int PlaceCount = 15;

    /// <summary>The key notice of key <paramref name="keyId"/> (1 plastic … 6 platinum).</summary>
    public static string KeyGet(int keyId) => "KEY_GET_" + keyId;

    /// <summary>String-table keys and the argument count of their callers.</summary>
    public static readonly IReadOnlyDictionary<string, int> strings = BuildStrings();

    /// <summary>Talk-table keys played by the code (refusal talks) and the argument count of their callers.</summary>
    public static readonly IReadOnlyDictionary<string, int> talks = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["DOOR_NO_KEY_2"] = 1,
        ["DOOR_NO_COIN_1"] = 1,
        ["DELIGHT_NO_DIA"] = 1,
        ["DELIGHT_NO_HEART"] = 1,
        ["DELIGHT_NO_STAR"] = 1,
    };

    static Dictionary<string, int> BuildStrings()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(int args, params string[] keys) { foreach (var k in keys) d.Add(k, args); }

        Add(0, StringKey.UI_TALK, StringKey.UI_NEXT, StringKey.UI_CHECK, StringKey.UI_CAT, StringKey.UI_JUMP);
        Add(0, "MENU_TITLE", "UI_GOTO_TITLE", "MENU_CHECK_POINT", "UI_RETRY", "MENU_CHAPTER", "CHAPTER_GO", "CHAPTER_CANCEL", "UI_CANCEL");
        Add(1, "DOOR_ASK_2", SAVE_FAILED);
        Add(0, "DOOR_YES_1", "DOOR_NO_1");
        Add(1, "DELIGHT_ASK_DIA", "DELIGHT_ASK_HEART", "DELIGHT_ASK_STAR");
        Add(0, "DELIGHT_YES", "DELIGHT_NO");
        Add(0, "ACTIVATE_FLOWER", "ACTIVATE_VEIN", "ACTIVATE_WARP", "ACTIVATE_JUMP", "ACTIVATE_LAMP", "ACTIVATE_BOX", "ACTIVATE_STATUE");
        for (int i = 1; i <= 6; i++) Add(0, KeyGet(i));
        Add(0, HUD_SAVING, TITLE_TAP_TO_START, SETTINGS_TITLE, SETTINGS_DEFAULT, SETTINGS_LANGUAGE, SETTINGS_OK,
            LANGUAGE_TITLE, LANGUAGE_JAPANESE, LANGUAGE_ENGLISH,
            MENU_PLAY_TIME, MENU_BUTTON_CHECK_POINT, MENU_BUTTON_TITLE, MENU_BUTTON_CHAPTER, UI_OK, UI_CLOSE);
        // The hub's chapter doors format their question with the fee, which is 0 there.
        for (int i = 0; i <= 6; i++) Add(1, "HUB_ASK_" + i);
        Add(0, "HUB_YES", "HUB_NO");
        for (int i = 1; i <= 6; i++) Add(0, "CHAPTER_TITLE_" + i);
        for (int i = 1; i <= 12; i++) Add(0, "ENDROLL_" + i);
        for (int i = 1; i <= PlaceCount; i++) Add(0, PlaceName(i));
        return d;
    }
}
