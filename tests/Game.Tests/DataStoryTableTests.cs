/*
 * Checks the talk and event-sequence tables in two ways. The first two tests load the game's
 * tables through the master data and compare them with the scene cards written out here and with
 * the findings of StoryTableCheck.Run. The rest hand small tables to the separate checks for
 * sequence lines, talk headers and references, to show that planted faults are found and that
 * valid input passes. A finding marked as pending is tolerated in the game's tables; any other one
 * fails the test.
 */
using Engine;
using Mirelo;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The story in the talk and event-sequence tables: every talk a scene card names is there in both
/// languages with its speaker, every sequence line parses, and every key, flag, motion, sound and scene a
/// row names exists (scenes and sounds not built yet are listed as pending).</summary>
public class DataStoryTableTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Has to stand above _master: field initialisers run in order, and the world must be set up
    /// before Mirelo.Game.master is read.
    /// </summary>
    readonly TestGame _world = TestGame.Tables(repo: true);
    readonly MasterDataStore _master = Mirelo.Game.master;

    public void Dispose() => _world.Dispose();

    /// <summary>The talk keys of each scene card (its NPCs' talks and tweets, door texts, the talks of its
    /// sequences), comma-separated, with the speaker the card gives: "=Name" a speaker, "=-" narration (no speaker).</summary>
    public static TheoryData<string, string> SceneCards() => new()
    {
        { "Boy-1", "T_B1_OONA_A=Grandma Oona, T_B1_OONA_B=Grandma Oona, T_B1_SIGN=Signpost, T_B1_SIGN_JUMP=Signpost, T_B1_SIGN_CLIMB=Signpost, T_B1_WAKE, T_B1_OONA_CALL, T_B1_TUT_MOVE=-, T_B1_TUT_LOOK=-, T_B1_TUT_TALK=-, T_B1_KEY" },
        { "Boy-2", "T_B2_BRIO_A=Old Brio, T_B2_BRIO_B=Old Brio, T_B2_BRIO_BELL=Old Brio, T_B2_BRIO_BELL2=Old Brio, T_B2_BRIO_LATE=Old Brio, T_B2_NELL=Nell, T_B2_NELL_TW1=Nell, T_B2_NELL_TW2=Nell, T_B2_PIM=Pim, T_B2_PIM_TW=Pim, T_B2_IDA_A=Ida, T_B2_IDA_B=Ida, T_B2_MOSS=Captain Moss, T_B2_SIGN_PLAZA=Signpost, T_B2_SIGN_MARKET=Signpost, T_B2_KEY, T_B2_BELL_1, T_B2_BELL_2=-, T_B2_FINALE_1, T_B2_FINALE_2=-, T_B2_MEET_1, T_B2_MEET_2" },
        { "Girl-1", "T_G1_WREN_A=Granny Wren, T_G1_WREN_B=Granny Wren, T_G1_HOLLIS=Hollis, T_G1_HOLLIS_TW=Hollis, T_G1_TILLY=Tilly, T_G1_TILLY_TW=Tilly, T_G1_BO=Bo, T_G1_SIGN=Signpost, T_G1_OPEN_1=-, T_G1_OPEN_2, T_G1_OPEN_3" },
        { "Boy-3", "T_B3_SEAGATE_NOKEY=-, T_B3_SABLE=Sable, T_B3_ROOK=Rook, T_B3_TOBIN=Tobin, T_B3_TOBIN_TW=Tobin, T_B3_LOTTA_TW1=Lotta, T_B3_LOTTA_TW2=Lotta, T_B3_FENNEL=Fennel, T_B3_SIGN_1=Signpost, T_B3_SIGN_2=Signpost, T_B3_ARRIVE, T_B3_REUNION_1, T_B3_REUNION_2, T_B3_SEAGATE" },
        { "Boy-4", "T_B4_FERN=Fern, T_B4_BUMBLE=Bumble, T_B4_BUMBLE_TW=Bumble, T_B4_RUDI_TW1=Rudi, T_B4_RUDI_TW2=Rudi, T_B4_RUDI_TW3=Rudi, T_B4_SIGN=Signpost, T_B4_OPEN, T_B4_KEY3, T_B4_KEY4, T_B4_GUST_1, T_B4_GUST_2=-, T_B4_GUST_3" },
        { "Girl-2", "T_G2_ORRI=Master Orri, T_G2_FLIT_TW1=Flit, T_G2_FLIT_TW2=Flit, T_G2_FLAP_TW1=Flap, T_G2_FLAP_TW2=Flap, T_G2_TESS=Tess, T_G2_OPEN_1, T_G2_OPEN_2, T_G2_LESSON_1, T_G2_LESSON_2, T_G2_DEPART" },
        { "Boy-5", "T_B5_MARU=Sister Maru, T_B5_TANSY=Old Tansy, T_B5_TANSY_TW=Old Tansy, T_B5_UBO_TW1=Ubo, T_B5_UBO_TW2=Ubo, T_B5_SIGN=Signpost, T_B5_OPEN, T_B5_KEY5" },
        { "Boy-6", "T_B6_LICHEN=Lichen, T_B6_LICHEN_LAKE=Lichen, T_B6_HOO=Professor Hoo, T_B6_HOO_TW=Professor Hoo, T_B6_ARRIVE, T_B6_KEY6, T_B6_MIRROR_1, T_B6_MIRROR_2=-, T_B6_MIRROR_3" },
        { "Girl-3", "T_G3_DOOR_NOKEY=-, T_G3_ANIM_A=Anim, T_G3_ANIM_B=Anim, T_G3_OPEN" },
        { "Last-1", "T_L1_HUSH=The Hush, T_L1_ARRIVE" },
        { "Last-2", "T_L2_VANE=Vane, T_L2_ARRIVE, T_L2_REUNION_1, T_L2_REUNION_2=-, T_L2_TOGETHER, T_L2_VIEW" },
        { "Last-3", "T_L3_PELL=Pell, T_L3_ARRIVE, T_L3_SHOW_1, T_L3_SHOW_2" },
        { "Last-4", "T_L4_NIMBUS=Nimbus, T_L4_ARRIVE, T_L4_GARDEN" },
        { "Last-5", "T_L5_MIRELO=Mirelo, T_L5_MIRELO_AWAKE=Mirelo, T_L5_ARRIVE, T_L5_FINALE_1, T_L5_FINALE_2=-" },
        { "Last-6", "T_L6_OONA_TW=Grandma Oona, T_L6_WREN_TW=Granny Wren, T_L6_MIRELO=Mirelo, T_L6_WELCOME=-" },
    };

    [Theory]
    [MemberData(nameof(SceneCards))]
    public void Every_talk_a_scene_card_names_is_in_both_languages_with_its_speaker(string scene, string keys)
    {
        _master.Init();
        foreach (var entry in keys.Split(", "))
        {
            // Splits "T_B1_OONA_A=Grandma Oona" into key and speaker. An entry without "=", such
            // as T_B1_WAKE, gives one part and skips the speaker checks.
            var parts = entry.Split('=');
            var key = parts[0];
            var lines = _master.talk.GetListByKey(key);
            // Tested first, so that an unknown key is reported with its scene and key instead of
            // ending in a null reference in the loop below.
            Assert.True(lines != null, $"{scene}: no talk {key}");
            // The key itself has to lead to the card's scene: T_B1_KEY belongs to
            // FieldScene-Boy-1, so a talk listed under the wrong card fails even though it exists.
            Assert.Equal(FieldSceneNameOf(scene), StoryTableCheck.SceneOfKey(key)?.name);
            foreach (var l in lines!)
                Assert.False(string.IsNullOrEmpty(l.message) || string.IsNullOrEmpty(l.message_en), $"{key}: a line without text in one language");
            if (parts.Length == 1) continue;
            // Only the first line of a talk is held to the card's speaker; later lines may name
            // someone else.
            var first = lines![0];
            if (parts[1] == "-")
                Assert.True(string.IsNullOrEmpty(first.speaker) && string.IsNullOrEmpty(first.speaker_en), $"{key} is narration, but names {first.speaker_en}");
            else
            {
                Assert.Equal(parts[1], first.speaker_en);
                // The card gives names in English only, so for Japanese the test can ask no more
                // than that some name is there.
                Assert.False(string.IsNullOrEmpty(first.speaker), $"{key}: no Japanese speaker name");
            }
        }
    }

    static string FieldSceneNameOf(string shortName) => "FieldScene-" + shortName;

    [Fact]
    public void The_story_tables_name_only_what_exists_and_list_what_is_not_built_yet()
    {
        _master.Init();
        var findings = StoryTableCheck.Run(_master);
        var pending = findings.Where(f => f.pending).ToList();
        // Written before the assertions, so the list is in the test output whether or not they
        // pass.
        output.WriteLine($"pending ({pending.Count}):");
        foreach (var f in pending) output.WriteLine("  " + f);
        // Faults fail here, printed together. Pending findings pass only if their message says
        // "not built yet", which keeps the pending mark from hiding other kinds of problem.
        Assert.True(findings.All(f => f.pending), "faults:\n" + string.Join("\n", findings.Where(f => !f.pending)));
        // Only scenes and sounds that are still to be built may wait.
        Assert.All(pending, f => Assert.Contains("not built yet", f.message));
    }

    /// <summary>
    /// A null fault marks a valid row: the key may be empty, and ResetCameraLook works with or
    /// without its number. The other rows show what a command refuses: a needed cell left empty, a
    /// value of the wrong type, such as 1.5 for a whole number, and text in a cell it does not
    /// read. The last row is one comma short, so its talk key slips into the intArg1 position; the
    /// cell count catches that.
    /// </summary>
    [Theory]
    [InlineData("EV_X,Wait,1.5,,,,", null)]
    [InlineData("EV_X,MoveCameraAngle,0,72,140,,", null)]
    [InlineData(",ResetCameraLook,,,,,", null)]
    [InlineData(",ResetCameraLook,1,,,,", null)]
    [InlineData(",SceneTransitionWhite,2.5,,,3,FieldScene-Boy-3", null)]
    [InlineData(",Waiit,1,,,,", "unknown command \"Waiit\" (did you mean Wait?)")]
    [InlineData(",13,1,,,,", "unknown command \"13\"")]
    [InlineData(",Unknown,,,,,", "unknown command \"Unknown\"")]
    [InlineData(",,,,,,T_B1_KEY", "unknown command \"\"")]
    [InlineData(",Wait,,,,,", "floatArg1: Wait needs a number here")]
    [InlineData(",Wait,one,,,,", "floatArg1: Wait reads a number here, not \"one\"")]
    [InlineData(",CameraLook,4,15,,,", "floatArg3: CameraLook needs a number here")]
    [InlineData(",SetEventFlag,,,,1.5,", "intArg1: SetEventFlag needs a whole number here")]
    [InlineData(",SetEventFlag,,,,1001,x", "stringArg1: SetEventFlag does not read this cell (\"x\")")]
    [InlineData(",Talk,,,,,", "stringArg1: Talk needs a text here")]
    [InlineData(",HideHud,,,,,T_B1_KEY", "HideHud does not read this cell")]
    [InlineData(",GoToSceneWhite,3,,,2,EndRollScene", "intArg1: GoToSceneWhite does not read this cell")]
    [InlineData(",Talk,,,,T_B1_KEY", "6 cells, the header has 7")]
    public void A_sequence_line_parses_only_with_a_known_command_and_the_cells_it_reads(string line, string? fault)
    {
        var findings = StoryTableCheck.CheckSequenceLines(["key,command,floatArg1,floatArg2,floatArg3,intArg1,stringArg1", "# a comment", line], "t.csv");
        // Assert.Single also ensures that one fault does not bring a string of follow-up findings
        // with it.
        if (fault == null) Assert.Empty(findings);
        else Assert.Contains(fault, Assert.Single(findings).ToString());
    }

    /// <summary>
    /// The second header stops after five columns; the third has all sixteen but swaps eventArgInt
    /// and eventFlag. Both of those hold whole numbers, as in "2,10751" for a gift, so a swap would
    /// be hard to notice in the rows themselves.
    /// </summary>
    [Theory]
    [InlineData(TalkHeader, false)]
    [InlineData("key,speaker,message,speaker_en,message_en", true)]
    [InlineData("key,speaker,message,speaker_en,message_en,actor,motion,icon,mode,jumpCond,jumpCondArg,jumpTo,eventType,eventArgStr,eventFlag,eventArgInt", true)]
    public void The_talk_table_names_all_sixteen_columns_in_order(string header, bool refused) =>
        Assert.Equal(refused, StoryTableCheck.CheckTalkHeader(header, "t.csv").Any());

    /// <summary>
    /// The talk rows in PlantedFaults follow this order. In "Gift,Star_L,2,10751" the cells are
    /// eventType, eventArgStr, eventArgInt and eventFlag, so the amount is 2 and the flag is 10751.
    /// </summary>
    const string TalkHeader = "key,speaker,message,speaker_en,message_en,actor,motion,icon,mode,jumpCond,jumpCondArg,jumpTo,eventType,eventArgStr,eventArgInt,eventFlag";
    const string SequenceHeader = "key,command,floatArg1,floatArg2,floatArg3,intArg1,stringArg1";

    /// <summary>One planted fault per case, in a fixture otherwise clean: talk lines, sequence lines, the fault found.</summary>
    public static TheoryData<string, string, string?> PlantedFaults() => new()
    {
        { "T_G1_A,ボー,やあ,Bo,Hi,0,Wave,0,,,,,,,,", "EV_G1_A,Talk,,,,,T_G1_A", null },
        { "", "EV_G1_A,Talk,,,,,T_G1_B", "no talk \"T_G1_B\"" },
        { "", "EV_G1_A,NoticeScreen,,,,,NOTICE_NONE", "no string \"NOTICE_NONE\"" },
        { "", "EV_G1_A,SetEventFlag,,,,10301,", "flag 10301 is not a story flag nor a local flag of FieldScene-Girl-1" },
        { "", "EV_G1_A,SetEventFlag,,,,10701,", null },
        { "", "EV_G1_A,SetEventFlag,,,,1004,", null },
        { "", "EV_G1_A,PlayBgm,,,,,BGM-Stage-9", "\"BGM-Stage-9\" is no music of the game (did you mean BGM-Stage-1?)" },
        { "", "EV_G1_A,PlayBgm,,,,,BGM-Stage-3", "FieldScene-Girl-1 does not retain BGM-Stage-3" },
        { "", "EV_G2_A,EmitSignal,,,,,UnlockPaperPlane", null },
        { "", "EV_G1_A,EmitSignal,,,,,ShowDoor", "only FieldScene-Last-3 listens for \"ShowDoor\"" },
        { "", "EV_G1_A,EmitSignal,,,,,OpenEverything", "no signal \"OpenEverything\"" },
        { "", "EV_G1_A,SceneTransitionWhite,2,,,7,FieldScene-Boy-2", "FieldScene-Boy-2 has no start position 7" },
        { "", "EV_G1_A,SceneTransitionWhite,2,,,1,FieldScene-Boy-2", null },
        { "", "EV_G1_A,SceneTransitionWhite,2,,,0,TitleScene", "no field scene \"TitleScene\"" },
        { "", "EV_G1_A,GoToSceneWhite,2,,,,NoScene", "no scene \"NoScene\"" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,Dance,0,,,,,,,,", "", "\"Dance\" is no state of the Npc animator" },
        { "T_G1_A,ミナ,やあ,Mina,Hi,2,Climb,0,,,,,,,,", "", null },
        { "T_B4_A,ミナ,やあ,Mina,Hi,2,Wave,0,,,,,,,,", "", "Mina follows in FieldScene-Boy-4" },
        { "T_L5_A,ミレロ,ふあ,Mirelo,Yawn,0,Yawn,0,,,,,,,,", "", null },
        { "T_L6_A,ミレロ,ふあ,Mirelo,Yawn,0,Yawn,0,,,,,,,,", "", "\"Yawn\" is no state of the Npc animator" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,Event,10801,T_G1_A,,,,", "", "flag 10801 is not a story flag nor a flag of FieldScene-Girl-1" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,Door,3100,T_G1_A,,,,", "", "3100 is no door id" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Ruby,3,10751", "", "no gem kind \"Ruby\"" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Star_L,0,10751", "", "a gift of no gems" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Star_L,2,10701", "", "gift flag 10701 is outside FieldScene-Girl-1's gift range 10750–10799" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Star_L,2,10751|T_G1_B,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Star_L,2,10751", "", "gift flag 10751 is also the gift flag of T_G1_A" },
        { "T_G1_A,ボー,やあ,Bo,Hi,0,,0,,,,,Gift,Star_L,2,10790", "EV_G1_A,SetEventFlag,,,,10790,", "gift flag 10790 is also set by EV_G1_A" },
    };

    /// <summary>
    /// The key decides the scene, so T_G1_ and EV_G1_ rows are judged by the rules of
    /// FieldScene-Girl-1: there a sequence may set 10701 but not 10301, and a gift flag has to lie
    /// between 10750 and 10799. The same cell can be right in one scene and wrong in another: Yawn
    /// passes for Mirelo under T_L5_ and fails under T_L6_. Rows with a null fault mark where a
    /// rule ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void Each_planted_reference_fault_is_found(string talks, string sequences, string? fault)
    {
        // Puts the header in front of the rows, which are separated by '|'. Empty entries are
        // removed, so an empty string gives a table with the header alone and a case can use just
        // one of the two tables.
        static List<string> Lines(string header, string rows) => [header, .. rows.Split('|', StringSplitOptions.RemoveEmptyEntries)];
        var talkTable = new TalkDataTable();
        talkTable.Import(Lines(TalkHeader, talks));
        var sequenceTable = new EventSequenceDataTable();
        sequenceTable.Import(Lines(SequenceHeader, sequences));
        // The lookup gives null for whatever it is asked, which is why NOTICE_NONE is reported as
        // a missing string. Talks are looked for in the small table above, so a sequence naming
        // T_G1_B fails when no row defines it.
        var findings = StoryTableCheck.CheckReferences(talkTable.records, sequenceTable.records, _ => null, new ContentWorld());
        // Exactly one finding is allowed. Two gifts sharing flag 10751 are therefore reported
        // once, with T_G1_A named as the other owner.
        if (fault == null) Assert.Empty(findings);
        else Assert.Contains(fault, Assert.Single(findings).ToString());
    }
}
