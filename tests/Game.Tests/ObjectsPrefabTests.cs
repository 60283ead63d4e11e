/*
 * Instantiates content templates in a bare world and inspects the result as data, without playing.
 * One test walks the components by reflection and lists unset references, and the other pins the
 * tag, layer, walker id and physics values of the four characters. Both step the world after
 * instantiating, so start-up code has run before anything is checked.
 */
using Engine;
using Engine.UI;
using Mirelo;

namespace Game.Tests;

/// <summary>The templates of the player, follower, talk windows, buttons and screens: each instantiates
/// without errors and every designer reference of the game's components in it is filled.</summary>
public class ObjectsPrefabTests
{
    // Set at run time by the scene kit, not in the template.
    static readonly HashSet<string> s_setByKit = new()
    {
        "PlayerControl.mainCamera", "PlayerControl.virtualPad", "PlayerAutoHide.mainCamera",
        "PlayerFollowControl.targetPlayer", "PlayerFollowControl.targetPlayerControl",
    };

    [Theory]
    [InlineData("PlayerBoy")]
    [InlineData("PlayerGirl")]
    [InlineData("FollowerBoy")]
    [InlineData("FollowerGirl")]
    [InlineData("FieldCommandButton")]
    [InlineData("HudButtons")]
    [InlineData("TalkWindowNormal")]
    [InlineData("TalkWindowMonologue")]
    [InlineData("YesNoDialog")]
    [InlineData("NoticeScreen")]
    [InlineData("TooltipLayer")]
    [InlineData("TooltipBalloon")]
    [InlineData("TutorialGuide")]
    public void The_template_instantiates_with_every_reference_set(string prefab)
    {
        using var w = TestGame.Bare();
        // Characters and UI templates alike are placed under this canvas, so one code path serves
        // the whole list.
        var canvas = UIFactory.CreateCanvas("HUD");
        var go = EngineObject.Instantiate(ContentLoader.current.GetPrefab(prefab), canvas.transform);
        w.Step(3);
        Assert.Empty(w.host.world.errors);
        var missing = new List<string>();
        foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true))
        {
            var type = c.GetType();
            // Looks at components from the game's own assembly and leaves the engine's out, since
            // their fields are not the game's to fill.
            if (type.Assembly != typeof(PlayerControl).Assembly) continue;
            foreach (var f in SerializedFields.Of(type))
            {
                // Value types cannot be null, and a string without text is not a missing
                // reference.
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                // The leading underscore is trimmed so that a private and a public field give the
                // same form of key as the entries in s_setByKit.
                var key = $"{type.Name}.{f.Name.TrimStart('_')}";
                // Gaps are gathered with the object's path instead of failing at the first, so one
                // run names them all.
                if (!s_setByKit.Contains(key) && f.GetValue(c) is null) missing.Add($"{c.gameObject.path}: {key}");
            }
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("PlayerBoy", "Player", 1)]
    [InlineData("PlayerGirl", "Player", 1)]
    [InlineData("FollowerBoy", "Untagged", 2)]
    [InlineData("FollowerGirl", "Untagged", 2)]
    public void Characters_carry_their_tag_walker_id_and_the_physics_tuning(string prefab, string tag, int walkerId)
    {
        using var w = TestGame.Bare();
        var go = EngineObject.Instantiate(ContentLoader.current.GetPrefab(prefab));
        w.Step();
        Assert.Equal(tag, go.tag);
        Assert.Equal(PlayerControl.CharacterLayer, go.layer);
        Assert.Equal(walkerId, go.GetComponent<FootstepSound>()!.walkerId);
        Assert.NotNull(go.GetComponent<Animator>()!.controller);
        var body = go.GetComponent<Rigidbody>()!;
        Assert.True(body.freezeRotation);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.interpolation);
        var capsule = go.GetComponent<CapsuleCollider>()!;
        // A centre at 0.75, half the height of 1.5, puts the capsule's bottom at the object's
        // origin, so a character's position is where its feet are.
        Assert.Equal((0.4f, 1.5f, 0.75f), (capsule.radius, capsule.height, capsule.center.Y));
        // With the Multiply mode, a dynamic friction of 0 makes the product 0 whatever the
        // ground's own value is.
        Assert.Equal((0f, PhysicMaterialCombine.Multiply), (capsule.material.dynamicFriction, capsule.material.frictionCombine));
    }
}
