using OskaLib;

namespace Mirelo;

/// <summary>The game's languages, stored as the int <see cref="GameSettingsData.language"/>.</summary>
public enum GameLanguage
{
    /// <summary>
    /// Selects the Japanese columns too, since the getters test only for English.
    /// </summary>
    Unknown = -1,
    Japanese = 0,
    English = 1,
}

/// <summary>A localised UI string, found by <see cref="key"/>.</summary>
public sealed class StringMaster : IMasterDataSchema
{
    public string? key;
    public string? value;
    /// <summary>
    /// No fallback to the Japanese column: if this is null while English is selected, GetValue
    /// returns null, which GameString.Get and LocalizedText turn into an empty string.
    /// </summary>
    public string? value_en;

    public int PrimaryId => 0;
    public string? PrimaryKey => key;

    /// <summary>The text in the current language.</summary>
    public string? GetValue() => GameString.isEnglish ? value_en : value;
}

/// <summary>One line of a talk. A talk is a keyed line followed by the unkeyed lines below it.</summary>
public sealed class TalkMaster : IMasterDataSchema
{
    public enum ActorType { Unknown = -1, NPC = 0, Boy = 1, Girl = 2 }
    public enum IconType { Unknown = -1, Talk = 0, Ex = 1 }
    public enum DisplayMode { Normal = 0, Monologue = 1 }
    /// <summary>
    /// Zero is Event, so a row whose jumpCond is never assigned reads as Event; "no jump" needs an
    /// explicit -1. The same holds for EventType, where zero is Gift.
    /// </summary>
    public enum JumpCondition { Nothing = -1, Event = 0, Door = 1 }
    public enum EventType { Nothing = -1, Gift = 0 }

    public string? key;
    public string? speaker;
    public string? message;
    public string? speaker_en;
    public string? message_en;
    public ActorType actor;
    public string? motion;
    public IconType icon;
    public DisplayMode mode;
    public JumpCondition jumpCond;
    public int jumpCondArg;
    public string? jumpTo;
    public EventType eventType;
    public string? eventArgStr;
    public int eventArgInt;
    public int eventFlag;

    public int PrimaryId => 0;
    public string? PrimaryKey => null;

    public string? GetSpeaker() => GameString.isEnglish ? speaker_en : speaker;
    public string? GetMessage() => GameString.isEnglish ? message_en : message;
}

/// <summary>One command of an event sequence. A sequence is a keyed line followed by the unkeyed lines below it.</summary>
public sealed class EventSequenceMaster : IMasterDataSchema
{
    public enum CommandType
    {
        /// <summary>
        /// Zero, so a row whose command is never assigned reads as Unknown.
        /// </summary>
        Unknown = 0,
        MakeTutorial = 1,
        DestroyTutorial = 2,
        ShowTutorialRight = 3,
        ShowTutorialLeft = 4,
        HideTutorialRight = 5,
        HideTutorialLeft = 6,
        WaitRightControl = 7,
        WaitLeftControl = 8,
        DisableCamera = 9,
        EnableCamera = 10,
        DisableMove = 11,
        EnableMove = 12,
        Wait = 13,
        FadeInBlack = 14,
        FadeInWhite = 15,
        Blink = 16,
        SetEventFlag = 17,
        Talk = 18,
        MoveCameraAngle = 19,
        CameraZoomIn = 20,
        CameraZoomOut = 21,
        SetCameraFollowSpeed = 22,
        CameraLook = 23,
        ResetCameraLook = 24,
        PauseBgm = 25,
        ResumeBgm = 26,
        FadeOutBgm = 27,
        FadeBgmVolume = 28,
        PlayBgm = 29,
        ShowHud = 30,
        HideHud = 31,
        SceneTransitionBlack = 32,
        SceneTransitionWhite = 33,
        GoToSceneWhite = 34,
        ProceedRepopTime = 35,
        WarpPlayer = 36,
        WarpFollower = 37,
        PlayerLookAt = 38,
        FollowerLookAt = 39,
        EmitSignal = 40,
        AutoWalk = 41,
        FindActiveNpc = 42,
        NoticeScreen = 43,
    }

    public string? key;
    public CommandType command;
    /// <summary>
    /// The argument fields are shared by all commands and nothing here checks them, so their
    /// meaning depends on the command of the same row.
    /// </summary>
    public float floatArg1;
    public float floatArg2;
    public float floatArg3;
    public int intArg1;
    public string? stringArg1;

    public int PrimaryId => 0;
    public string? PrimaryKey => null;
}

/// <summary>A tab of the settings screen.</summary>
public sealed class GameSettingsCategoryMaster : IMasterDataSchema
{
    public int id;
    public string? categoryText;
    public string? categoryText_en;

    public int PrimaryId => id;
    public string? PrimaryKey => null;

    public string? GetCategoryText() => GameString.isEnglish ? categoryText_en : categoryText;
}

/// <summary>One option of the settings screen: an int stepped between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class GameSettingsMaster : IMasterDataSchema
{
    public string? key;
    public int categoryId;
    public string? titleText;
    /// <summary>
    /// The range is only data here: GameSettingsService.SetUserData stores values without clamping,
    /// so whoever steps the option must respect it.
    /// </summary>
    public int minValue;
    public int maxValue;
    /// <summary>
    /// Copied into the player's settings by InitUserData; for DPI, a dense screen then overrides it
    /// with 5.
    /// </summary>
    public int defaultValue;
    public bool isSlider;
    public List<string>? valueTexts;
    public string? infoText;
    public string? titleText_en;
    public List<string>? valueTexts_en;
    public string? infoText_en;

    public int PrimaryId => 0;
    public string? PrimaryKey => key;

    public string? GetTitleText() => GameString.isEnglish ? titleText_en : titleText;
    /// <summary>
    /// Hands out the row's own list, not a copy, so changing it would alter the loaded table.
    /// </summary>
    public List<string>? GetValueTexts() => GameString.isEnglish ? valueTexts_en : valueTexts;
    public string? GetInfoText() => GameString.isEnglish ? infoText_en : infoText;
}

/// <summary>The option keys of the settings table; each constant is its own name.</summary>
public static class GameSettingsMasterKey
{
    /// <summary>
    /// A new key also needs a case in both GetUserData and SetUserData, or it reads as 0 and writes
    /// are dropped, and an entry in the list below, or it gets no default.
    /// </summary>
    public const string GRAPHICS_QUALITY = "GRAPHICS_QUALITY";
    public const string DPI = "DPI";
    /// <summary>
    /// 0 gives 20 frames per second, 1 gives 30, anything else 60; 3 also turns vertical sync on.
    /// </summary>
    public const string FPS = "FPS";
    public const string CAMERA_FAR = "CAMERA_FAR";
    public const string BLOOM = "BLOOM";
    public const string DEPTH_OF_FIELD = "DEPTH_OF_FIELD";
    /// <summary>
    /// A setting of 5 becomes 0.5^1.5, about 0.35 of full volume.
    /// </summary>
    public const string BGM_VOLUME = "BGM_VOLUME";
    public const string SE_VOLUME = "SE_VOLUME";
    /// <summary>
    /// A setting of 5 gives a camera sensitivity of 1.0 and a damping rate of 12.5.
    /// </summary>
    public const string CAMERA_SENSITIVITY = "CAMERA_SENSITIVITY";
    public const string MOVE_SENSITIVITY = "MOVE_SENSITIVITY";
    public const string INVERT_CAMERA_H = "INVERT_CAMERA_H";
    public const string INVERT_CAMERA_V = "INVERT_CAMERA_V";
    public const string ADDITIONAL_STAR = "ADDITIONAL_STAR";
    public const string ATTRACT_TOKEN = "ATTRACT_TOKEN";
    public const string SPEED_BOOSTER = "SPEED_BOOSTER";

    /// <summary>All fifteen keys, in the order defaults are filled in: the keys of <see cref="GameSettingsOptions.all"/>.</summary>
    public static readonly IReadOnlyList<string> all = [.. GameSettingsOptions.all.Select(o => o.key)];
}
