using Mirelo;

namespace Game.Tests;

/// <summary>Chapter 6's first half played by walking, talking, checking and answering only: Mirror Lake from
/// the chapter's preset, then the Hushed Stair, Cloud Plaza's two arrivals and the Wind Archive each from the
/// save a player arrives with, on to the Cloud Garden.</summary>
public class FieldChapterSixPlayTests
{
    // The verbs of chapter 6's scripts, for the tests of its later scenes.
    internal static bool Silent => ChapterScripts.Silent;
    internal static bool Plays(string address) => ChapterScripts.Plays(address);
    internal static void LeaveBy(TestGame game, string waypoint, string scene, int startPos) => ChapterScripts.LeaveBy(game, waypoint, scene, startPos);
    internal static void Ride(TestGame game, float height) => ChapterScripts.Ride(game, height);
    internal static void LandOn(TestGame game, string waypoint, float height) => ChapterScripts.LandOn(game, waypoint, height);

    [Fact]
    public void Mirror_lake_from_the_chapter_preset_through_the_mirror_door_to_the_hushed_stair()
    {
        using var game = ChapterBoundaries.FromPreset(ChapterBoundaries.FiveToSix);
        ChapterScripts.PlayMirrorLake(game);
    }

    /// <summary>The chapter's preset purse and keys, with what Mirror Lake's way adds (its chest's 20 diamonds and
    /// the two on its see-through path, Anim's 10 hearts, the door's 100 coins spent), as a player arrives on the stair.</summary>
    static void ArrivedFromMirrorLake(UserDataStore s)
    {
        var r = s.playerResourceData;
        (r.coin, r.dia, r.star, r.heart) = (700, 822, 800, 810);
        for (int key = 1; key <= 6; key++) r.AddKey(key);
        foreach (int flag in new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 2001, 2002 }) s.gameFlagData.SetEventFlag(flag);
        s.gameFlagData.OpenDoorByDirectId(9001);
    }

    [Fact]
    public void The_hushed_stair_climbs_over_its_bell_steps_and_both_spring_boards_to_the_cloud_plaza()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_1, ArrivedFromMirrorLake, playOpening: true);
        ChapterScripts.PlayHushedStair(game);
    }

    /// <summary>What a player carries onto Cloud Plaza: the stair's diamonds and the Hush's landing added.</summary>
    static void ArrivedFromTheStair(UserDataStore s)
    {
        ArrivedFromMirrorLake(s);
        (s.playerResourceData.dia, s.playerResourceData.heart) = (832, 820);
    }

    [Fact]
    public void Cloud_plaza_mina_arrives_in_silence_finds_teo_and_the_pair_goes_on_with_music_into_the_archive()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_2, ArrivedFromTheStair, playOpening: true);
        ChapterScripts.PlayCloudPlaza(game);
    }

    /// <summary>What the pair carries into the Wind Archive: Cloud Plaza's chest of hearts and Vane's gift added.</summary>
    static void ArrivedFromThePlaza(UserDataStore s)
    {
        ArrivedFromTheStair(s);
        s.playerResourceData.heart = 865;
        foreach (int flag in new[] { 11101, 11102, 11103, 11104 }) s.gameFlagData.SetEventFlag(flag);
    }

    [Fact]
    public void The_wind_archive_lamps_light_the_way_up_the_door_of_winds_appears_and_opens_to_the_cloud_garden()
    {
        using var game = TestGame.StartAt(SceneName.FieldScene_Last_3, ArrivedFromThePlaza, playOpening: true);
        ChapterScripts.PlayWindArchive(game);
    }
}
