using System.Numerics;
using OskaFramework;

namespace Mirelo;

/// <summary>Asks the scene's tooltip manager for a balloon (the settings screen's info buttons).</summary>
public static class TooltipFacade
{
    // One request object for every call: listeners read it during the emit only.
    static readonly UISignal.TooltipParams _signalParams = new();

    /// <summary><paramref name="pos"/> is where the balloon points, in the UI's screen pixels.</summary>
    public static void Show(string text, Vector3 pos, float marginForUpper, float marginForLower)
    {
        _signalParams.text = text;
        _signalParams.speakerPos = pos;
        _signalParams.marginForUpper = marginForUpper;
        _signalParams.marginForLower = marginForLower;
        Oska.Signal<UISignal.ShowTooltip>().Emit(_signalParams);
    }
}
