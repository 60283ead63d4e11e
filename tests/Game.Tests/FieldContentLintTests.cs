/*
 * Runs ContentCheck over a content folder and judges the findings it returns, mostly by their
 * text. Check boots a headless host on a folder and runs the check there; the clean test hands it
 * the repo's content, the fault test a copy with one edit, so the shipped files are never touched.
 * A finding is either pending, for a name that has no file yet, or a real problem, and the tests
 * keep the two apart by that flag. The last test goes past ContentCheck: it fills a LintContext by
 * hand and runs two passes on it alone.
 */
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>The content check (every load, the tables and every lint pass): clean on the shipped content,
/// and each pass lists its planted fault as file, object path, field and message.</summary>
public class FieldContentLintTests(ITestOutputHelper output)
{
    /// <summary>
    /// The check needs a started host, so it runs inside the start callback and hands its list out
    /// through the captured variable. That variable is null until the callback has run, so the
    /// return relies on Start having called it by then. The host is disposed on return, after the
    /// second reset.
    /// </summary>
    static List<ContentFinding> Check(string contentPath)
    {
        // Oska's state is static, so whatever an earlier test left there would be seen by this
        // host; the reset after the run does the same for the next test.
        Oska.Reset();
        using var host = new HeadlessHost(contentPath: contentPath);
        List<ContentFinding>? findings = null;
        host.Start(() => findings = ContentCheck.Run());
        Oska.Reset();
        return findings!;
    }

    /// <summary>
    /// Clean here means that nothing but pending findings remains. The rest of the test keeps that
    /// exemption narrow: a pending name must have neither a scene nor an audio file, it may be
    /// listed only once, and enough passes must have been there to find anything.
    /// </summary>
    [Fact]
    public void The_shipped_content_is_clean_and_lists_each_name_not_built_yet_once()
    {
        var content = HeadlessHost.RepoContentPath();
        var findings = Check(content);
        // Written before the assertions, so the pending names can be read in the test's output
        // whether it passes or fails.
        foreach (var f in findings) output.WriteLine(f.ToString());
        Assert.True(findings.All(f => f.pending), "problems:\n" + string.Join("\n", findings.Where(f => !f.pending)));
        // Takes the unbroken run of characters just before the words "is not built yet", so a
        // message ending "FieldScene-X is not built yet" gives FieldScene-X. The pattern depends
        // on the wording of the check's message: change one and the other has to follow, because a
        // message that does not match gives an empty name and not an error.
        var pending = findings.Select(f => System.Text.RegularExpressions.Regex.Match(f.message, @"(\S+) is not built yet").Groups[1].Value).ToList();
        // Pending means no file yet: a scene or a sound that has one must be checked, not waved through.
        Assert.All(pending, name => Assert.False(
            File.Exists(Path.Combine(content, "scenes", name + ".json")) || File.Exists(Path.Combine(content, "audio", name + ".json")),
            $"{name} is built but listed as pending"));
        // A name may be referred to from many places but must be reported once: A, A, B would
        // count 3 against 2 distinct names and fail.
        Assert.Equal(pending.Count, pending.Distinct().Count());
        // With no passes registered the content would look clean as well, so a lower bound guards
        // the result above. It is a minimum, which lets passes be added without a change here; the
        // message lists the ones found.
        Assert.True(ContentLint.passes.Count >= 8, string.Join(", ", ContentLint.passes.Select(p => p.Name)));
    }

    // (file, text replaced, replacement, the finding: file, object path, field, message part)
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "scenes/FieldScene-Boy-1.json", "\"destinationSceneName\": \"FieldScene-Boy-2\", \"destinationId\": 0",
          "\"destinationSceneName\": \"FieldScene-Boy2\", \"destinationId\": 0",
          "scenes/FieldScene-Boy-1.json: Gates/Gate-FieldScene-Boy-2-0: FieldGate.destinationSceneName: no scene 'FieldScene-Boy2' (did you mean FieldScene-Boy-2?)" },
        { "scenes/FieldScene-Boy-2.json", "\"destinationSceneName\": \"FieldScene-Boy-1\", \"destinationId\": 2",
          "\"destinationSceneName\": \"FieldScene-Boy-1\", \"destinationId\": 7",
          ": FieldGate.destinationId: no start position 7 in FieldScene-Boy-1 (it has 0, 1, 2)" },
        { "placement/FieldScene-Boy-1.json", "{\"type\": \"Boy\", \"id\": 0,", "{\"type\": \"Girl\", \"id\": 0,",
          "placement/FieldScene-Boy-1.json: startPosList[0]: type: Girl does not walk FieldScene-Boy-1" },
        { "placement/FieldScene-Boy-1.json", "\"coins\": [", "\"coins\": [{\"id\": 5}, ",
          "placement/FieldScene-Boy-1.json: coins[0]: id: coin id 5 is outside 1001–1499 of scene 1" },
        { "placement/FieldScene-Boy-1.json", "\"coins\": [", "\"coins\": [{\"id\": 1001}, ",
          "placement/FieldScene-Boy-1.json: coins[1]: id: coin id 1001 is also used in placement/FieldScene-Boy-1.json" },
        { "placement/FieldScene-Boy-1.json", "\"openingEventKeys\": [\"EV_B1_OPENING\"]", "\"openingEventKeys\": [\"EV_B1_OPENNING\"]",
          "placement/FieldScene-Boy-1.json: FieldScene-Boy-1: settings.openingEventKeys[0]: no event sequence 'EV_B1_OPENNING' (did you mean EV_B1_OPENING?)" },
        { "placement/FieldScene-Boy-1.json", "\"talkKeys\": [\"T_B1_OONA_A\", \"T_B1_OONA_B\"]", "\"talkKeys\": [\"T_B1_OONA_A\", \"T_B1_OONA_BB\"]",
          "placement/FieldScene-Boy-1.json: FieldScene-Boy-1: npcs[0].talkKeys[1]: no talk 'T_B1_OONA_BB' (did you mean T_B1_OONA_B?)" },
        { "prefabs/YesNoDialog.json", "\"LocalizedText\": {\"key\": \"UI_CANCEL\"", "\"LocalizedText\": {\"key\": \"UI_CANCL\"",
          ": LocalizedText.key: no string 'UI_CANCL' (did you mean UI_CANCEL?)" },
        { "scenes/FieldScene-Boy-2.json", "\"tag\": \"PostProcess\"", "\"tag\": \"Untagged\"",
          "scenes/FieldScene-Boy-2.json: -: tag: no object tagged \"PostProcess\"" },
        { "master/EventSequenceDataTable.csv", "EV_B1_OPENING,HideHud,,,,,", "EV_B1_OPENING,HideHud,,,,,\n,FadeInBlack,0,,,,",
          "master/EventSequenceDataTable.csv: EV_B1_OPENING #2: floatArg1: FadeInBlack of 0 s" },
        { "prefabs/NpcMoss.json", "\"tag\": \"EventNpc\"", "\"tag\": \"Untagged\"",
          "master/EventSequenceDataTable.csv: EV_B2_FINALE: command: FindActiveNpc in FieldScene-Boy-2, which has 0 NPCs tagged \"EventNpc\", not one" },
        { "prefabs/PlayerBoy.json", "\"layer\": 8", "\"layer\": 13",
          "prefabs/PlayerBoy.json: PlayerBoy: layer: layer 13 is not in the layer table" },
        { "prefabs/FieldSceneKit.json", "\"drawDebug\": false,\n                                   \"detectWallLayerMask\": -769", "\"drawDebug\": false",
          "prefabs/FieldSceneKit.json: FieldSceneKit/Field Camera: OskaThirdPersonCamera.detectWallLayerMask: -1, not -769" },
        { "master/EventSequenceDataTable.csv", "EV_B1_OPENING,HideHud,,,,,", "EV_B1_OPENING,HideHudd,,,,,",
          "master/EventSequenceDataTable.csv: line 3: command: " },
        { "scenes/FieldScene-Boy-2.json", "\"eventKey\": \"EV_B2_BELL\"", "\"eventKey\": \"EV_B2_BEL\"",
          ": FieldEventTrigger.eventKey: no event sequence 'EV_B2_BEL' (did you mean EV_B2_BELL?)" },
        { "master/StringDataTable.csv", "UI_CANCEL,キャンセル,Cancel", "UI_CANCEL,キャンセル,Cancel {0}",
          "master/StringDataTable.csv: UI_CANCEL: value_en: {0} in a text no caller formats" },
        { "master/StringDataTable.csv", "offer <coin>{0}</color> coins", "offer <coin>{1}</color> coins",
          "master/StringDataTable.csv: DOOR_ASK_2: value_en: {1} but its callers pass 1 argument(s)" },
        { "master/TalkDataTable.csv", "Not one breath.", "Not one breath.}",
          "master/TalkDataTable.csv: talk T_B1_OONA_A line 1: message_en: a stray brace" },
        { "master/EventSequenceDataTable.csv", ",PlayBgm,,,,,BGM-Stage-2", ",PlayBgm,,,,,BGM-Stage-3",
          ": stringArg1: PlayBgm BGM-Stage-3: FieldScene-Last-4 does not retain it" },
        { "master/EventSequenceDataTable.csv", ",PlayBgm,,,,,BGM-Last-2", ",PlayBgm,,,,,BGM-Last-1",
          ": stringArg1: PlayBgm \"BGM-Last-1\" in FieldScene-Last-2 (only \"BGM-Last-2\" in FieldScene-Last-2 and \"BGM-Stage-2\" in FieldScene-Last-4)" },
        { "prefabs/NoticeScreen.json", "{\"Button\": {\"targetGraphic\": {\"ref\": \"NoticeScreen/Card/OK\"}}}, \"ButtonAnimation\"",
          "{\"Button\": {\"targetGraphic\": {\"ref\": \"NoticeScreen/Card/OK\"}}}",
          "prefabs/NoticeScreen.json: NoticeScreen/Card/OK: components: a button without ButtonAnimation" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldCat.catId\": 1,", "\":FieldCat.catId\": 3,",
          "index/Completion.json: -: -: out of date with the scenes and placement files" },
        { "master/EventSequenceDataTable.csv", ",EmitSignal,,,,,ShowDoor", ",EmitSignal,,,,,UnlockPaperPlane",
          ": stringArg1: EmitSignal \"UnlockPaperPlane\" in FieldScene-Last-3 (only" },
        // the gimmicks: ids, scenes, kinds' ranges and shared sets, stone cats, parts
        { "scenes/FieldScene-Boy-2.json", "\":FieldFlower.flowerId\": 1,", "\":FieldFlower.flowerId\": 60,",
          "scenes/FieldScene-Boy-2.json: DoorsAndGimmicks/Flower-1 Plaza Flower: FieldFlower.flowerId: FieldFlower id 60 is outside 1–49" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldVein.sceneId\": 2,", "\":FieldVein.sceneId\": 3,",
          "scenes/FieldScene-Boy-2.json: DoorsAndGimmicks/Vein-1 Quay Wall Vein: FieldVein.sceneId: sceneId 3, not 2 (FieldScene-Boy-2's id)" },
        { "scenes/GimmickShowcase.json", "\":MovableBox.gimmickId\": 20,", "\":MovableBox.gimmickId\": 1,",
          "scenes/GimmickShowcase.json: Gimmicks/Box-20: MovableBox.gimmickId: MovableBox id 1 is outside 20–39" },
        { "scenes/GimmickShowcase.json", "\":FieldLamp.gimmickId\": 40,", "\":FieldLamp.gimmickId\": 41, \":FieldLamp.requiredGem\": 4}}, {\"prefab\": \"Gimmicks/FieldLamp\", \"name\": \"Lamp-41\", \"position\": [14, 0, -4], \"overrides\": {\":FieldLamp.sceneId\": 90, \":FieldLamp.gimmickId\": 41,",
          "scenes/GimmickShowcase.json: Gimmicks/Lamp-41: FieldLamp.gimmickId: gimmick id 41 is also used by Gimmicks/Lamp-40" },
        { "scenes/FieldScene-Boy-1.json", "\"name\": \"DoorsAndGimmicks\",\n      \"children\": [",
          "\"name\": \"DoorsAndGimmicks\",\n      \"children\": [\n        {\"prefab\": \"Gimmicks/CatStatue\", \"name\": \"Statue-60\", \"overrides\": {\":CatStatue.sceneId\": 1, \":CatStatue.gimmickId\": 60}},",
          "scenes/FieldScene-Boy-1.json: DoorsAndGimmicks/Statue-60: CatStatue: a stone cat outside FieldScene-Boy-5" },
        { "scenes/FieldScene-Boy-1.json", "\"name\": \"DoorsAndGimmicks\",\n      \"children\": [",
          "\"name\": \"DoorsAndGimmicks\",\n      \"children\": [\n        {\"prefab\": \"Gimmicks/CatStatue\", \"name\": \"Statue-60\", \"overrides\": {\":CatStatue.sceneId\": 1, \":CatStatue.gimmickId\": 60}},",
          "scenes/FieldScene-Boy-1.json: -: CatStatue: FieldScene-Boy-1 does not retain SE-Activate-Special" },
        { "prefabs/Gimmicks/FieldLamp.json", "{\"BoxCollider\": {\"isTrigger\": true,", "{\"BoxCollider\": {\"isTrigger\": false,",
          "prefabs/Gimmicks/FieldLamp.json: FieldLamp: FieldLamp: no trigger collider" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldFlower.requiredGem\": 5,", "\":FieldFlower.requiredGem\": -5,",
          ": FieldFlower.requiredGem: requiredGem -5 (at least 0)" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldVein.generateCycle\": 2,", "\":FieldVein.generateCycle\": 0,",
          "scenes/FieldScene-Boy-2.json: DoorsAndGimmicks/Vein-1 Quay Wall Vein: FieldVein.generateCycle: generateCycle 0 (a re-spawn group 1–3)" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldFlower.numGem_Heart_S\": 2, \":FieldFlower.numGem_Diamond_S\": 1", "\":FieldFlower.numGem_Heart_S\": 0",
          "scenes/FieldScene-Boy-1.json: DoorsAndGimmicks/Flower-1 Garden Flower: FieldFlower: a harvest gives nothing" },
        { "scenes/GimmickShowcase.json", "\"Flag:WarpFlag.requiredGem\": 2", "\"Flag:WarpFlag.requiredGem\": 2, \"Flag:WarpFlag.warpPoint\": null",
          "scenes/GimmickShowcase.json: Gimmicks/Warp-2 Flag/Flag: WarpFlag.warpPoint: no warp point" },
        { "scenes/GimmickShowcase.json", "\":WarpPoint.sceneId\": 90, \":WarpPoint.warpId\": 1}", "\":WarpPoint.sceneId\": 90, \":WarpPoint.warpId\": 1, \":WarpPoint.alwaysActive\": false}",
          "scenes/GimmickShowcase.json: Gimmicks/Warp-1 Point: WarpPoint.alwaysActive: never wakes" },
        { "prefabs/Gimmicks/InvisibleBlock.json", "\"shader\": \"Illusion\"", "\"shader\": \"Lit\"",
          "prefabs/Gimmicks/InvisibleBlock.json: InvisibleBlock: InvisibleBlock.meshRenderer: draws with Lit, not Illusion" },
        // The door rules.
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.keyId\": 1, \":FieldDoor.fee\": 5", "\":FieldDoor.keyId\": 0, \":FieldDoor.fee\": 5",
          "scenes/FieldScene-Boy-1.json: DoorsAndGimmicks/Door-1001 Garden Gate: FieldDoor.keyId: key 0 (doors take keys 1–6)" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldDoor.keyId\": 2, \":FieldDoor.fee\": 25", "\":FieldDoor.keyId\": 7, \":FieldDoor.fee\": 25",
          "Door-2005 Boathouse Door: FieldDoor.keyId: key 7 (doors take keys 1–6)" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldDoor.doorId\": 5,", "\":FieldDoor.doorId\": 4,",
          "Door-2005 Boathouse Door: FieldDoor.doorId: door 4 is also " },
        { "scenes/FieldScene-Boy-2.json", "\":FieldDoor.sceneId\": 2, \":FieldDoor.doorId\": 3", "\":FieldDoor.sceneId\": 1, \":FieldDoor.doorId\": 3",
          "Door-2003 North Gate: FieldDoor.sceneId: 1, not 2 (the id of FieldScene-Boy-2)" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldDoor.savePoint\": false, \":FieldDoor.playerPosOffset\": [1.6, 0, 0]",
          "\":FieldDoor.savePoint\": true, \":FieldDoor.playerPosOffset\": [1.6, 0, 0]",
          "Door-2001 Market Gate: FieldDoor.savePoint: a save point in FieldScene-Boy-2, where the walker changes between chapters" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": true, \":FieldDoor.savePosId\": 12,",
          "Door-1001 Garden Gate: FieldDoor.savePosId: no start position 12 in FieldScene-Boy-1 (it has 0, 1, 2)" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": true, \":FieldDoor.savePosId\": 2,",
          "Door-1001 Garden Gate: FieldDoor.savePosId: 2 is not a door save position (10–19)" },
        { "scenes/FieldScene-Last-4.json", "\"savePosId\": 1,", "\"savePosId\": 2,",
          "Door-13001 Platinum Door: FieldDoor.savePosId: 2 is not a door save position (10–19)" },
        { "scenes/FieldScene-Boy-2.json", "\":FieldDoor.keyId\": 2, \":FieldDoor.fee\": 20,", "\":FieldDoor.keyId\": 2, \":FieldDoor.animType\": \"Heavy\", \":FieldDoor.fee\": 20,",
          ": FieldDoor.animType: a heavy door in FieldScene-Boy-2 (only in FieldScene-Boy-3 and FieldScene-Last-4)" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": false, \":FieldDoor.chapterDoor\": true, \":FieldDoor.chapterIndex\": 1, \":FieldDoor.postEventKey\": \"EV_B1_KEY\",",
          "Door-1001 Garden Gate: FieldDoor.alwaysClosed: a chapter door that stays open once opened" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": false, \":FieldDoor.chapterDoor\": true, \":FieldDoor.chapterIndex\": 1, \":FieldDoor.postEventKey\": \"EV_B1_KEY\",",
          "Door-1001 Garden Gate: FieldDoor.postEventKey: a chapter door that runs EV_B1_KEY" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": false, \":FieldDoor.alwaysClosed\": true, \":FieldDoor.chapterDoor\": true, \":FieldDoor.chapterIndex\": 1,",
          "Door-1001 Garden Gate: FieldDoor.doorId: 1, not 11 (door 10 + chapter 1)" },
        { "scenes/FieldScene-Boy-1.json", "\":FieldDoor.savePoint\": false,", "\":FieldDoor.savePoint\": false, \":FieldDoor.noCoinMessage\": \"DOOR_NO_COINS\",",
          "Door-1001 Garden Gate: FieldDoor.noCoinMessage: no talk 'DOOR_NO_COINS' (did you mean DOOR_NO_COIN_1?)" },
    };

    /// <summary>
    /// Each row makes one edit and names one finding it must cause. The expected text is matched as
    /// a part of the line, so a row may leave out the file or the object path and begin at the
    /// field. An edit that breaks two rules appears in two rows: the stone cat put into
    /// FieldScene-Boy-1 is reported once for standing in that scene and once for a sound the scene
    /// does not retain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_pass_lists_its_planted_fault(string file, string from, string to, string expected)
    {
        // Every row gets its own copy, so one planted fault cannot show up in another row's
        // findings. The try that follows covers everything up to the assertion, and its finally
        // deletes the copy even when the row fails.
        var content = BootFlowTests.CopyOfRepoContent();
        try
        {
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            // Stops a row that has fallen behind the content. If the text were no longer in the
            // file, Replace would change nothing and the row would fail further down as if the
            // pass had missed its fault. The match is exact, spaces and line breaks included, so
            // reformatting a content file can be enough to fail here.
            Assert.Contains(from, text);
            // The file is edited as plain text, which also allows faults that a parser would not
            // write, such as a stray brace. Replace changes every occurrence, so the text has to
            // be specific: in FieldScene-Boy-2 key 2 goes with a fee of 20 as well as 25, and the
            // row for the Boathouse Door therefore includes the fee of 25.
            File.WriteAllText(path, text.Replace(from, to));
            var findings = Check(content);
            // Pending findings belong to the shipped content and not to the edit, so they can
            // neither satisfy a row nor clutter its failure message.
            var faults = findings.Where(f => !f.pending).Select(f => f.ToString()).ToList();
            // One matching line is enough, because an edit may set off other findings too. Setting
            // a flower's id to 60, for example, has to give the line saying that 60 is outside
            // 1–49, whatever else is listed; on failure all the faults are printed beside the
            // expected one.
            Assert.True(faults.Any(f => f.Contains(expected)), $"expected {expected}, found:\n" + string.Join("\n", faults));
        }
        finally { Directory.Delete(content, true); }
    }

    /// <summary>
    /// Feeds five made-up references to the pass that resolves names and the pass that checks what
    /// a scene retains. Between them they cover a name that does not exist, a sound that exists but
    /// is not retained, and sounds that neither pass objects to.
    /// </summary>
    [Fact]
    public void Asset_and_sound_fields_resolve_and_a_scene_retains_the_sounds_its_objects_name()
    {
        Oska.Reset();
        using var host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        List<string>? faults = null;
        host.Start(() =>
        {
            // World.Current is the started host's world, so this and the steps after it belong
            // inside the callback. The tables are loaded before the context is built, since the
            // context takes them.
            ContentSceneSource.Install(World.Current);
            var master = new MasterDataStore();
            master.Init(requireRecords: true);
            var context = new LintContext(master);
            // All the sites share one scene file and one object name, so the lines differ only by
            // field, value and kind of reference, and the retain pass judges each sound against
            // FieldScene-Boy-1.
            ReferenceSite Site(string field, string value, ContentReferenceAttribute reference) =>
                new("scenes/FieldScene-Boy-1.json", "Door", field, value, reference, this);
            // A misspelt sound is reported by both passes: it resolves to nothing, and the scene
            // does not retain it either.
            context.references.Add(Site("sound", "SE-Open-Dor", new SoundReferenceAttribute()));
            // This sound and the menu sound below must give no line at all, which shows that the
            // passes do not simply report every sound they are given.
            context.references.Add(Site("step", AssetAddress.SE_Footstep_Grass, new SoundReferenceAttribute()));
            context.references.Add(Site("menuSound", AssetAddress.SE_UI_Open_Menu, new SoundReferenceAttribute()));
            // Marked as an asset and not as a sound, so only the first pass has a line for it.
            context.references.Add(Site("template", "NpcMos", new AssetReferenceAttribute()));
            // The reverse case: the music exists, so the first pass accepts it, but this scene
            // does not retain it and the second pass reports it.
            context.references.Add(Site("music", AssetAddress.BGM_Stage_3, new SoundReferenceAttribute()));
            // The passes run in the order written here, which sets the order of the lines compared
            // below. The collection expression runs the whole query at once, while the host and
            // its content are still up, and leaves plain strings to compare afterwards.
            faults = [.. new ILintPass[] { new AssetReferencePass(), new SceneSoundRetainPass() }
                .SelectMany(p => p.Run(context)).Where(f => !f.pending).Select(f => f.ToString())];
        });
        Oska.Reset();
        // The comparison is exact in number and order: first the two names that do not resolve,
        // then the two sounds not retained, each pair in the order the references were added. An
        // extra finding fails it just as a missing one does.
        Assert.Equal(
        [
            "scenes/FieldScene-Boy-1.json: Door: sound: no sound 'SE-Open-Dor'",
            "scenes/FieldScene-Boy-1.json: Door: template: no asset 'NpcMos'",
            "scenes/FieldScene-Boy-1.json: Door: sound: FieldScene-Boy-1 does not retain SE-Open-Dor",
            "scenes/FieldScene-Boy-1.json: Door: music: FieldScene-Boy-1 does not retain BGM-Stage-3",
        ], faults);
    }
}
