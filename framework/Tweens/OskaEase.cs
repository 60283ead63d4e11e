/*
 * Turns a tween's progress, passed time over duration, into the weight that OskaTween.Update
 * applies to the distance between start and end value. The curves run from 0 to 1, but the Back
 * and Elastic ones leave that range on the way, so callbacks can receive values beyond either end.
 */
namespace OskaFramework;

/// <summary>Easing curves over t in [0, 1].</summary>
public static class OskaEase
{
    const float TwoPi = 6.2831855f;
    /// <summary>
    /// BackC3 must stay BackC1 + 1, or InBack no longer ends at 1 and OutBack no longer starts at
    /// 0.
    /// </summary>
    const float BackC1 = 1.70158f, BackC3 = 2.70158f;

    public static readonly OskaEasingFunc Linear = t => t;
    public static readonly OskaEasingFunc In2 = t => t * t;
    public static readonly OskaEasingFunc In3 = t => t * t * t;
    public static readonly OskaEasingFunc In4 = t => t * t * t * t;
    public static readonly OskaEasingFunc In5 = t => t * t * t * t * t;
    public static readonly OskaEasingFunc Out2 = t => (2 - t) * t;
    public static readonly OskaEasingFunc Out3 = t => { var u = t - 1; return u * u * u + 1; };
    public static readonly OskaEasingFunc Out4 = t => { var u = t - 1; return 1 - u * u * u * u; };
    public static readonly OskaEasingFunc Out5 = t => { var u = t - 1; return u * u * u * u * u + 1; };
    /// <summary>Quadratic in-out: 2t² then mirrored.</summary>
    public static readonly OskaEasingFunc InOut2 = t => { if (t < 0.5f) return 2 * t * t; var u = 2 - 2 * t; return 1 - 0.5f * u * u; };
    public static readonly OskaEasingFunc InOut3 = t => { if (t < 0.5f) return 4 * t * t * t; var u = 2 * t - 2; return (t - 1) * u * u + 1; };
    public static readonly OskaEasingFunc InOut4 = t => { if (t < 0.5f) return 8 * t * t * t * t; var u = 2 - 2 * t; return 1 - 0.5f * u * u * u * u; };
    public static readonly OskaEasingFunc InOut5 = t => { if (t < 0.5f) return 16 * t * t * t * t * t; var u = 2 - 2 * t; return 1 - 0.5f * u * u * u * u * u; };
    /// <summary>
    /// Dips below 0 first: t = 0.5 gives 0.25 * (1.35079 - 1.70158), about -0.088.
    /// </summary>
    public static readonly OskaEasingFunc InBack = t => t * t * (BackC3 * t - BackC1);
    public static readonly OskaEasingFunc OutBack = t => { var u = t - 1; return u * u * (BackC3 * u + BackC1) + 1; };
    public static readonly OskaEasingFunc OutElastic = t =>
    {
        if (t == 0) return 0;
        // Without this case the formula would end at about 1.0005.
        if (t == 1) return 1;
        return MathF.Pow(2, -10 * t) * MathF.Sin((t - 0.075f) * TwoPi / 0.3f) + 1;
    };
    public static readonly OskaEasingFunc InElastic = t => 1 - OutElastic(1 - t);
}
