/*
 * Holds the names and numbers that game code and content checks share, as compile-time constants
 * with no state or logic. Scene names tie content together: the lint passes use them as keys for
 * walkers and door rules and build scene and placement file paths from them, and KnownNames reads
 * the whole SceneName class by reflection. Asset addresses, colours, flags and timing values are
 * plain data for their users. The compiler copies a const into the code that uses it, so an
 * assembly that uses one must be rebuilt after its value changes.
 */
namespace Mirelo;

/// <summary>Engine scene names. A value is its constant's name with "_" turned into "-".</summary>
public static class SceneName
{
    /// <summary>
    /// SceneWalkers has no entry for this scene or the next three, so the walker checks pass over
    /// them. They still count as known names for scene references.
    /// </summary>
    public const string BootScene = "BootScene";
    public const string SelectLanguageScene = "SelectLanguageScene";
    public const string TitleScene = "TitleScene";
    public const string EndRollScene = "EndRollScene";
    /// <summary>
    /// The value also forms file paths in lint findings, such as placement/FieldScene-Boy-1.json,
    /// so a rename must reach the content as well as the code. DoorRulePass reports a save point in
    /// this scene and in Boy_2.
    /// </summary>
    public const string FieldScene_Boy_1 = "FieldScene-Boy-1";
    public const string FieldScene_Boy_2 = "FieldScene-Boy-2";
    /// <summary>
    /// One of the two scenes where DoorRulePass accepts a heavy door; the other is
    /// FieldScene_Last_4.
    /// </summary>
    public const string FieldScene_Boy_3 = "FieldScene-Boy-3";
    public const string FieldScene_Boy_4 = "FieldScene-Boy-4";
    public const string FieldScene_Boy_5 = "FieldScene-Boy-5";
    public const string FieldScene_Boy_6 = "FieldScene-Boy-6";
    public const string FieldScene_Girl_1 = "FieldScene-Girl-1";
    /// <summary>
    /// SequenceWorldListPass accepts the signal "UnlockPaperPlane" from a sequence of this scene
    /// and reports it from others.
    /// </summary>
    public const string FieldScene_Girl_2 = "FieldScene-Girl-2";
    public const string FieldScene_Girl_3 = "FieldScene-Girl-3";
    public const string FieldScene_Last_1 = "FieldScene-Last-1";
    /// <summary>
    /// The one scene whose sequences may start BGM_Last_2 with PlayBgm, by the list in
    /// SequenceWorldListPass.
    /// </summary>
    public const string FieldScene_Last_2 = "FieldScene-Last-2";
    /// <summary>
    /// The signal "ShowDoor" is accepted only from sequences of this scene.
    /// </summary>
    public const string FieldScene_Last_3 = "FieldScene-Last-3";
    /// <summary>
    /// Has several exceptions in the lint rules: heavy doors are allowed, a door may save at
    /// position 1 although the usual range is 10–19, and its sequences may start BGM_Stage_2.
    /// </summary>
    public const string FieldScene_Last_4 = "FieldScene-Last-4";
    public const string FieldScene_Last_5 = "FieldScene-Last-5";
    /// <summary>
    /// The chapter hub. DoorRulePass wants every door here to be a chapter door numbered 10 plus
    /// its chapter, so the door of chapter 3 has id 13, and it reports any save point.
    /// </summary>
    public const string FieldScene_Last_6 = "FieldScene-Last-6";
    /// <summary>
    /// The debug scenes have no walkers listed in SceneWalkers, so start positions of any type pass
    /// the walker check there.
    /// </summary>
    public const string DebugFieldScene_1 = "DebugFieldScene-1";
    public const string DebugFieldScene_2 = "DebugFieldScene-2";
    public const string DebugFieldScene_3 = "DebugFieldScene-3";
    public const string DebugFieldScene_4 = "DebugFieldScene-4";
    /// <summary>The development field with one gimmick of each kind (outside the game's scene table).</summary>
    public const string GimmickShowcase = "GimmickShowcase";
}

/// <summary>Addresses of loadable assets (sounds, prefabs, placement data, atlases).</summary>
public static class AssetAddress
{
    /// <summary>
    /// A sound played in a field scene must be among that scene's base or extra assets, or
    /// SceneSoundRetainPass reports it. Adding an address here does not put it on either list.
    /// </summary>
    public const string AMB_Forest = "AMB-Forest";
    public const string BGM_Ending = "BGM-Ending";
    public const string BGM_Last_1 = "BGM-Last-1";
    public const string BGM_Last_2 = "BGM-Last-2";
    public const string BGM_Stage_1 = "BGM-Stage-1";
    public const string BGM_Stage_2 = "BGM-Stage-2";
    public const string BGM_Stage_3 = "BGM-Stage-3";
    public const string BGM_Stage_4 = "BGM-Stage-4";
    public const string BGM_Stage_5 = "BGM-Stage-5";
    public const string BGM_Stage_6 = "BGM-Stage-6";
    public const string BGM_Title = "BGM-Title";
    public const string BustShotAtlas = "BustShotAtlas";
    public const string DebugFieldScene_1 = "DebugFieldScene-1";
    public const string DebugFieldScene_2 = "DebugFieldScene-2";
    public const string DebugFieldScene_3 = "DebugFieldScene-3";
    public const string DebugFieldScene_4 = "DebugFieldScene-4";
    /// <summary>
    /// The field scene addresses repeat the strings of the SceneName constants with the same names,
    /// so a scene name can serve as an address. Nothing links the two sets: a rename has to be made
    /// in both.
    /// </summary>
    public const string FieldScene_Boy_1 = "FieldScene-Boy-1";
    public const string FieldScene_Boy_2 = "FieldScene-Boy-2";
    public const string FieldScene_Boy_3 = "FieldScene-Boy-3";
    public const string FieldScene_Boy_4 = "FieldScene-Boy-4";
    public const string FieldScene_Boy_5 = "FieldScene-Boy-5";
    public const string FieldScene_Boy_6 = "FieldScene-Boy-6";
    public const string FieldScene_Girl_1 = "FieldScene-Girl-1";
    public const string FieldScene_Girl_2 = "FieldScene-Girl-2";
    public const string FieldScene_Girl_3 = "FieldScene-Girl-3";
    public const string FieldScene_Last_1 = "FieldScene-Last-1";
    public const string FieldScene_Last_2 = "FieldScene-Last-2";
    public const string FieldScene_Last_3 = "FieldScene-Last-3";
    public const string FieldScene_Last_4 = "FieldScene-Last-4";
    public const string FieldScene_Last_5 = "FieldScene-Last-5";
    public const string FieldScene_Last_6 = "FieldScene-Last-6";
    public const string FieldSceneKit = "FieldSceneKit";
    public const string JINGLE_Harp = "JINGLE-Harp";
    public const string Rise_Rock_S = "Rise-Rock-S";
    public const string SE_Activate = "SE-Activate";
    public const string SE_Activate_Special = "SE-Activate-Special";
    public const string SE_Appear_Door = "SE-Appear-Door";
    public const string SE_Blaster = "SE-Blaster";
    public const string SE_Blaster_High = "SE-Blaster-High";
    public const string SE_Blaster_Low = "SE-Blaster-Low";
    public const string SE_Footstep_Bell = "SE-Footstep-Bell";
    public const string SE_Footstep_Floor = "SE-Footstep-Floor";
    public const string SE_Footstep_Grass = "SE-Footstep-Grass";
    public const string SE_Footstep_Sand = "SE-Footstep-Sand";
    public const string SE_Footstep_Soil = "SE-Footstep-Soil";
    public const string SE_Footstep_Steel = "SE-Footstep-Steel";
    public const string SE_Footstep_Water_1 = "SE-Footstep-Water-1";
    public const string SE_Footstep_Water_2 = "SE-Footstep-Water-2";
    public const string SE_Footstep_Wood = "SE-Footstep-Wood";
    public const string SE_ItemGet_1 = "SE-ItemGet-1";
    public const string SE_ItemGet_2 = "SE-ItemGet-2";
    public const string SE_JumpPad = "SE-JumpPad";
    public const string SE_Meow = "SE-Meow";
    public const string SE_Open_Chest = "SE-Open-Chest";
    public const string SE_Open_Door = "SE-Open-Door";
    public const string SE_Open_Door_Heavy = "SE-Open-Door-Heavy";
    public const string SE_PaperPlane = "SE-PaperPlane";
    public const string SE_Pickup_Coin_S = "SE-Pickup-Coin-S";
    public const string SE_Pickup_Gem_S = "SE-Pickup-Gem-S";
    public const string SE_Spawn_Item = "SE-Spawn-Item";
    /// <summary>
    /// The "SE-UI-" prefix carries meaning: SceneSoundRetainPass treats any address that starts
    /// with it, in this exact case, as retained in every field scene. A sound given this prefix is
    /// therefore not looked up in a scene's own lists.
    /// </summary>
    public const string SE_UI_Close_Menu = "SE-UI-Close-Menu";
    public const string SE_UI_Confirm = "SE-UI-Confirm";
    public const string SE_UI_Decrease = "SE-UI-Decrease";
    public const string SE_UI_Increase = "SE-UI-Increase";
    public const string SE_UI_Info = "SE-UI-Info";
    public const string SE_UI_Open_Menu = "SE-UI-Open-Menu";
    public const string SE_UI_Select_Tab = "SE-UI-Select-Tab";
    public const string SE_UI_Show_Command = "SE-UI-Show-Command";
    public const string SE_Warp = "SE-Warp";
    public const string TestScriptableObj = "TestScriptableObj";
    public const string WarpMarker = "WarpMarker";
}

/// <summary>Labels for loading groups of assets; the game loads everything by address.</summary>
public static class AssetLabel
{
}

/// <summary>Built-in resources, loaded by path rather than by address.</summary>
public static class ResourcePath
{
    public const string BlurMaterial = "Blur-5";
}

public static class NamingRule
{
    /// <summary>Root object whose children exist only for editing; hidden when a field scene starts.</summary>
    public const string EditorOnlyObjects = "_EditorOnlyObjects";
}

public static class GameConst
{
    public const float systemMasterVolume = 0.65f;
    /// <summary>
    /// A step of 0.02 s makes 50 steps a second. This states the assumed step and does not set the
    /// engine's.
    /// </summary>
    public const float assumedFixedDeltaTime = 0.02f;
    /// <summary>
    /// Each amount is five times the one before, so 25 of the first equal one of the third.
    /// </summary>
    public const int CoinAmount_1 = 1, CoinAmount_2 = 5, CoinAmount_3 = 25;
    public const int GemAmount_1 = 1, GemAmount_2 = 5;
}

public static class FieldSceneConst
{
    public const float IgnoreNpcDistance = 10.0f;
    public const float ShowCommandDistance = 1.8f;
    public const float TalkCameraZoom = 1.4f;
    public const float OptionCameraZoom = 3.0f;
    public const float WarpRange = 58.0f;
    public const int MaxPaperPlane = 7;
    public const float ThrowPlaneInterval = 0.1f;
    /// <summary>
    /// Must stay different from PaperPlaneUnlockFlag, or setting one flag would set the other too.
    /// </summary>
    public const int GimmickUnlockFlag = 2001;
    public const int PaperPlaneUnlockFlag = 2002;
    /// <summary>
    /// The three _A values belong together: 640 / 180 in whole numbers is 3, the value of
    /// MaxRepopCycleId_A. Three cycles take 540 s, which leaves 100 s below this cap. A cap under
    /// 540 would not reach the third cycle.
    /// </summary>
    public const int MaxAccSeconds_A = 640;
    public const int RepopCycle_A = 180;
    public const int MaxRepopCycleId_A = 3;
    /// <summary>
    /// Follows the same pattern as the _A set: 300 / 90 gives 3 whole cycles, which take 270 s and
    /// leave 30 s below the cap.
    /// </summary>
    public const int MaxAccSeconds_B = 300;
    public const int RepopCycle_B = 90;
    public const int MaxRepopCycleId_B = 3;
    /// <summary>
    /// Equal to RepopCycle_B but a separate float constant, so changing one leaves the other as it
    /// is.
    /// </summary>
    public const float RepopSignalCycle = 90.0f;
}

/// <summary>Hexadecimal RGB put into colour tags of displayed messages.</summary>
public static class ColorCode
{
    /// <summary>
    /// Two hex digits each for red, green and blue: A9F5DD is 169, 245, 221. The values have no
    /// leading "#", so code that needs one must add it.
    /// </summary>
    public const string BoyMessage = "A9F5DD";
    public const string GirlMessage = "FFBBF2";
    public const string SilentMessage = "8D9CD1";
    public const string Coin = "FFFF6B";
    public const string Dia = "E0A2FF";
    public const string Star = "99EC67";
    public const string Heart = "F889B9";
    public const string Emphasis = "FFAEA5";
    /// <summary>
    /// A dark counterpart to Emphasis for light backgrounds: 140, 37, 26 against 255, 174, 165.
    /// </summary>
    public const string EmphasisOnLightBack = "8C251A";
    public const string System = "DAF393";
}
