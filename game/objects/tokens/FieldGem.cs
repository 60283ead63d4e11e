/*
 * Pays a diamond, star or heart into its own purse counter when a character takes it. Init sets up
 * a gem with an id from its data, Pop one thrown out in an arc; the base class then moves it and
 * calls OnGrab just before destroying it.
 */
using OskaFramework;

namespace Mirelo;

/// <summary>A small (1) or large (5) diamond, star or heart; doubled where the scene boosts gems.</summary>
public sealed class FieldGem : FieldTokenBase
{
    /// <summary>Size of the pick-up sparkle.</summary>
    public float effectScale = 1f;
    public GemType gemType;
    [NonSerialized] int _id;

    public int id => _id;

    public void Init(FieldGemData data)
    {
        gemType = data.type;
        _id = data.id;
        InitCommon();
    }

    public void Pop(GemType type, float delayTime, float groundYOffset, float posYOffset, float? forceY, float? forceXZ,
        float minAngle, float maxAngle)
    {
        gemType = type;
        InitCommon();
        // Scale before StartPopping, which saves the radius and then zeroes it: scaled afterwards,
        // it would stay 0. Both boosts together give 2 * 2 = 4 times the reach.
        if (Game.boostGem) ScaleRadius(2f);
        if (Game.store.gameSettingsData.attractToken >= 1) ScaleRadius(2f);
        StartPopping(delayTime, 2.5f, -30f, groundYOffset, posYOffset, forceY, forceXZ, minAngle, maxAngle);
    }

    public static bool IsLarge(GemType type) => type is GemType.Diamond_L or GemType.Star_L or GemType.Heart_L;

    /// <summary>How many gems a pick-up of the type adds.</summary>
    public static int AmountOf(GemType type, bool boost) => (boost ? 2 : 1) * (IsLarge(type) ? 5 : 1);

    protected override void OnGrab()
    {
        var store = Game.store;
        var purse = store.playerResourceData;
        var counter = gemType switch
        {
            GemType.Diamond_S or GemType.Diamond_L => purse.Dia,
            GemType.Star_S or GemType.Star_L => purse.Star,
            GemType.Heart_S or GemType.Heart_L => purse.Heart,
            _ => null,
        };
        // A boosted Star_L adds 2 * 5 = 10; an unlisted type adds nothing, but is still signalled.
        counter?.Add(AmountOf(gemType, Game.boostGem));
        // Pop sets no id, and 0 means nothing to remember.
        if (_id != 0) store.gameFlagData.SetGemFlag(_id);
        Oska.Signal<FieldSignal.GetGem>().Emit(this);
    }
}
