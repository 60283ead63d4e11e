using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The one speech balloon of a UI: shows it on <see cref="UISignal.ShowTooltip"/> and closes it on
/// the next release of the pointer after the one that opened it, or on a confirm or cancel press.</summary>
public sealed class TooltipManager : Behaviour
{
    public TooltipBalloon? balloonTemplate;
    public Canvas? overlayCanvas;
    /// <summary>Margins kept free at the screen edges, in canvas units: top, right, bottom, left.</summary>
    public Vector4 screenPadding = new(24, 24, 24, 24);

    [NonSerialized] TooltipBalloon? _balloon;
    [NonSerialized] bool _isFirstMouseUp;
    [NonSerialized] UiFocusLayer? _focusLayer;
    [NonSerialized] readonly List<UiFocusItem> _balloonItems = new();

    public TooltipBalloon? balloon => _balloon;

    protected override void Start() => CreateBalloon();

    void CreateBalloon()
    {
        if (_balloon != null || balloonTemplate == null) return;
        var parent = overlayCanvas != null ? overlayCanvas.transform : transform;
        _balloon = Instantiate(balloonTemplate.gameObject, parent, false).GetComponent<TooltipBalloon>();
        _balloon?.Init(overlayCanvas, screenPadding);
    }

    protected override void OnEnable() => Oska.Signal<UISignal.ShowTooltip>().Connect(OnRequestShow);
    protected override void OnDisable() => Oska.Signal<UISignal.ShowTooltip>().Disconnect(OnRequestShow);

    public void OnRequestShow(UISignal.TooltipParams p)
    {
        CreateBalloon();
        if (_balloon == null) return;
        _balloon.Show(p.text, p.speakerPos, p.marginForUpper, p.marginForLower);
        // A tap opens it on its release; a key press has no release of the pointer to skip.
        _isFirstMouseUp = Input.GetMouseButtonUp((int)MouseButton.Left);
        // Keys and pad close it too: confirm or cancel, and nothing under it takes that press.
        _focusLayer ??= new UiFocusLayer(this, BalloonItems) { onCancel = Close, showsRing = false };
        Game.input?.focus.Push(_focusLayer);
    }

    IReadOnlyList<UiFocusItem> BalloonItems()
    {
        if (_balloonItems.Count == 0 && _balloon != null) _balloonItems.Add(new UiFocusItem(RectTransform.Of(_balloon.gameObject), Close));
        return _balloonItems;
    }

    void Close()
    {
        if (_balloon != null && _balloon.isShown) _ = _balloon.Hide();
        RemoveLayer();
    }

    void RemoveLayer()
    {
        if (_focusLayer != null) Game.input?.focus.Remove(_focusLayer);
    }

    protected override void OnDestroy() => RemoveLayer();

    protected override void Update()
    {
        if (_balloon == null || !_balloon.isShown || !Input.GetMouseButtonUp((int)MouseButton.Left)) return;
        // The release that opened the balloon is not the one that closes it.
        if (_isFirstMouseUp) { _isFirstMouseUp = false; return; }
        Close();
    }
}
