/*
 * Turns each game event that makes a sound into a single call, with its clip, volume and pitch
 * fixed here instead of at the call site. The public helpers all go through Play, which fills in
 * the defaults and hands the request to the framework's SE player. Interface and event sounds take
 * no argument, while world sounds take the Transform they come from. No state is kept between
 * calls.
 */
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>One helper per game sound on the SE player. A helper plays nothing when its clip is not
/// loaded, so the scene that calls it retains the address (the SE-UI- sounds are retained at boot).</summary>
public static class GameAudio
{
    /// <summary>
    /// The position is read once, at the call, and the Transform itself is not passed on, so the
    /// request does not track an object that moves afterwards. Without a place the position is null
    /// and spatial stays 0.
    /// </summary>
    static void Play(string address, float volume = 1f, float pitch = 1f, float spatial = 0f, Transform? place = null) =>
        Oska.se.Play(address, autoVolume: true, volume: volume, pitch: pitch, pan: 0f, spatial: spatial, position: place?.position);

    public static void PlaySe_OpenMenu() => Play(AssetAddress.SE_UI_Open_Menu);
    public static void PlaySe_CloseMenu() => Play(AssetAddress.SE_UI_Close_Menu);
    public static void PlaySe_Increase() => Play(AssetAddress.SE_UI_Increase);
    public static void PlaySe_Decrease() => Play(AssetAddress.SE_UI_Decrease);
    public static void PlaySe_Info() => Play(AssetAddress.SE_UI_Info);
    public static void PlaySe_SelectTab() => Play(AssetAddress.SE_UI_Select_Tab);
    public static void PlaySe_ShowCommand() => Play(AssetAddress.SE_UI_Show_Command);
    /// <summary>
    /// Shares its clip with PlaySe_Info, so replacing that asset changes both sounds.
    /// </summary>
    public static void PlaySe_OpenTalk() => Play(AssetAddress.SE_UI_Info);
    /// <summary>
    /// This helper, the compass and the zoom toggle all reuse the tab clip; a distinct sound for
    /// one needs its own address here.
    /// </summary>
    public static void PlaySe_ProceedTalk() => Play(AssetAddress.SE_UI_Select_Tab);
    public static void PlaySe_Compass() => Play(AssetAddress.SE_UI_Select_Tab);
    public static void PlaySe_ToggleZoom() => Play(AssetAddress.SE_UI_Select_Tab);
    public static void PlaySe_GetKey() => Play(AssetAddress.SE_ItemGet_1);
    public static void PlaySe_GetKeyHud() => Play(AssetAddress.SE_ItemGet_2);
    public static void PlaySe_Confirm() => Play(AssetAddress.SE_UI_Confirm);
    public static void PlaySe_Activate() => Play(AssetAddress.SE_Activate);
    /// <summary>
    /// SE_Activate_Special is an extra asset of particular rows in FieldScenes, so a further scene
    /// that calls this has to retain it too.
    /// </summary>
    public static void PlaySe_ActivateSp() => Play(AssetAddress.SE_Activate_Special, pitch: 1.2f);
    public static void PlaySe_Warp() => Play(AssetAddress.SE_Warp);
    public static void PlaySe_JumpPad() => Play(AssetAddress.SE_JumpPad);
    public static void PlaySe_AppearDoor() => Play(AssetAddress.SE_Appear_Door);
    /// <summary>
    /// RandomPitch takes the range first and the center second: 0.07 around 0.6 gives a pitch from
    /// 0.53 to 0.67. Swapped, the lower end would be negative.
    /// </summary>
    public static void PlaySe_PaperPlane() => Play(AssetAddress.SE_PaperPlane, volume: 0.5f, pitch: RandomPitch(0.07f, 0.6f));
    /// <summary>
    /// The pitch varies from 0.85 to 1.15, so coins picked up in quick succession do not sound
    /// identical.
    /// </summary>
    public static void PlaySe_PickupCoin_S(Transform place) => Play(AssetAddress.SE_Pickup_Coin_S, pitch: RandomPitch(0.15f, 1f), spatial: 0.6f, place: place);
    public static void PlaySe_PickupGem_S(Transform place) => Play(AssetAddress.SE_Pickup_Gem_S, spatial: 0.66f, place: place);
    public static void PlaySe_OpenChest(Transform place) => Play(AssetAddress.SE_Open_Chest, spatial: 0.2f, place: place);
    public static void PlaySe_OpenDoor(Transform place) => Play(AssetAddress.SE_Open_Door, spatial: 0.2f, place: place);
    // A heavy door is heard the same wherever it is: the place is not used.
    public static void PlaySe_OpenDoorHeavy(Transform place) => Play(AssetAddress.SE_Open_Door_Heavy, pitch: 0.4f);
    /// <summary>
    /// Has the highest spatial value of the helpers; the chest and the ordinary door have the
    /// lowest above zero, 0.2.
    /// </summary>
    public static void PlaySe_SpawnItem(Transform place) => Play(AssetAddress.SE_Spawn_Item, spatial: 0.88f, place: place);
    public static void PlaySe_Meow(Transform place) => Play(AssetAddress.SE_Meow, spatial: 0.6f, place: place);

    /// <summary>Uniform in [center − range, center + range].</summary>
    public static float RandomPitch(float range, float center) => Rand.Range(center - range, center + range);
}
