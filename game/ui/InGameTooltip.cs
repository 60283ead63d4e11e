using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>On a tappable UI element: a tap shows its text in the tooltip balloon, pointing at the element
/// (or at <see cref="speakerPos"/>).</summary>
public sealed class InGameTooltip : Behaviour, IPointerClickHandler
{
    [StringKeyReference] public string textKey = "";
    /// <summary>Element the balloon points at instead of this one.</summary>
    public RectTransform? speakerPos;
    /// <summary>Offset from the anchor, in screen pixels.</summary>
    public Vector3 posOffset;
    public float marginForUpper;
    public float marginForLower;
    /// <summary>Shows filler text instead of the key's text (checking balloon sizes).</summary>
    public bool debugMode;

    const string FillerText = "Lorem ipsum dolor sit amet, consectetur adipiscing elit, sed do eiusmod tempor incididunt ut labore et dolore magna aliqua.";

    [NonSerialized] readonly UISignal.TooltipParams _params = new();

    public void OnPointerClick(PointerEventData eventData) => ShowTooltip();

    public void ShowTooltip()
    {
        var anchor = speakerPos != null ? speakerPos : RectTransform.Of(gameObject);
        var p = anchor.position;
        _params.speakerPos = new Vector3(p.X, p.Y, 0) + posOffset;
        _params.text = debugMode ? FillerText : (Game.master?.gameString.GetStringByKey(textKey) ?? "");
        _params.marginForUpper = marginForUpper;
        _params.marginForLower = marginForLower;
        Oska.Signal<UISignal.ShowTooltip>().Emit(_params);
        GameAudio.PlaySe_Info();
    }
}
