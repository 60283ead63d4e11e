using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>The context button at the bottom of the field screen ("Talk", "Next", "Check", "Watch",
/// "Jump"). Walk sub-states and the talk player show and hide it by signal; a tap or the gamepad's OK
/// while it is shown is reported as <see cref="FieldSignal.CommandButtonClicked"/> with the shown type.</summary>
public sealed class FieldCommandButton : Behaviour
{
    public enum CommandType
    {
        Unknown = 0,
        StartTalk = 1,
        ProceedTalk = 2,
        StartEvent = 3,
        StartCatEvent = 4,
        UseJumpPad = 5,
    }

    public const float FadeTime = 0.2f;

    static readonly ValueType[] s_boxed = Enum.GetValues<CommandType>().Select(t => (ValueType)t).ToArray();

    /// <summary>The command as the signals carry it, boxed once: the button comes and goes as the player
    /// walks past people, and a new box each time is garbage.</summary>
    public static ValueType Boxed(CommandType type) => (int)type >= 0 && (int)type < s_boxed.Length ? s_boxed[(int)type] : type;

    [SerializeField] Button? _commandButton;
    /// <summary>The graphic that receives touches.</summary>
    [SerializeField] Graphic? _hitArea;
    [SerializeField] CanvasGroup? _canvasGroup;
    [SerializeField] Text? _commandButtonText;
    /// <summary>Shows the key or pad button that presses the button, for the device used last.</summary>
    public Text? glyphText;
    [NonSerialized] Animator? _animator;
    [NonSerialized] bool _isShown;
    [NonSerialized] CommandType _commandType;
    [NonSerialized] bool _connected;
    [NonSerialized] ButtonPressGate _okGate;
    // The fade's callbacks, made once: the button comes and goes each time the player walks past something.
    [NonSerialized] OskaTweenCallback? _setAlpha, _afterHide;

    public bool isShown => _isShown;
    public CommandType commandType => _commandType;
    public string label => _commandButtonText?.text ?? "";

    // A button whose references are set in its prefab wires itself; the kit may call Init again.
    protected override void Awake()
    {
        if (_commandButton != null) Init(_commandButton, _hitArea, _canvasGroup, _commandButtonText);
    }

    /// <summary>Takes the parts, starts hidden and listens for the show, hide and OK signals for the
    /// rest of the scene. Calling it again replaces the parts without connecting twice.</summary>
    public void Init(Button button, Graphic? hitArea, CanvasGroup? canvasGroup, Text? text)
    {
        if (_commandButton != null && _connected) _commandButton.onClick.RemoveListener(OnClick);
        _commandButton = button;
        _hitArea = hitArea;
        _canvasGroup = canvasGroup;
        _commandButtonText = text;
        _animator = button.GetComponent<Animator>() ?? GetComponent<Animator>();
        if (_hitArea != null) _hitArea.raycastTarget = false;
        if (_canvasGroup != null) _canvasGroup.alpha = 0f;
        _isShown = false;
        _commandButton.onClick.AddListener(OnClick);
        if (_connected) return;
        _connected = true;
        Oska.Signal<FieldSignal.CommandButtonShowRequest>().Connect(OnShowRequest);
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Connect(Hide);
        Oska.Signal<InputSignal.Ok>().Connect(OnInputOk);
        if (Game.input != null) Game.input.lastDeviceChanged += UpdateGlyph;
        UpdateGlyph();
    }

    /// <summary>The shown label again, in the current language.</summary>
    public void RefreshLabel()
    {
        if (_isShown && _commandButtonText != null) _commandButtonText.text = GetButtonText(_commandType);
    }

    /// <summary>The confirm control of a device, as the button shows it.</summary>
    public static string GlyphOf(InputDeviceKind device) => device == InputDeviceKind.Gamepad ? "B" : "Enter";

    void UpdateGlyph()
    {
        if (glyphText) glyphText!.text = GlyphOf(Game.input?.lastDevice ?? InputDeviceKind.Keyboard);
    }

    protected override void OnDestroy()
    {
        if (Game.input != null) Game.input.lastDeviceChanged -= UpdateGlyph;
        if (!_connected || !Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.CommandButtonShowRequest>().Disconnect(OnShowRequest);
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Disconnect(Hide);
        Oska.Signal<InputSignal.Ok>().Disconnect(OnInputOk);
    }

    void OnShowRequest(ValueType type) => Show(type is CommandType t ? t : CommandType.Unknown);

    /// <summary>Shows the button with the label of <paramref name="commandType"/>; while shown, a second
    /// show keeps the first type and label.</summary>
    public void Show(CommandType commandType)
    {
        if (_isShown) return;
        _isShown = true;
        _commandType = commandType;
        _okGate.Arm(Game.input?.ok);
        if (_commandButtonText != null) _commandButtonText.text = GetButtonText(commandType);
        if (_hitArea != null) _hitArea.raycastTarget = true;
        Fade(0f, 1f, false);
        _animator?.Play(AnimationKey.Active, 0, 0f);
    }

    public void Hide()
    {
        if (!_isShown) return;
        _isShown = false;
        if (_hitArea != null) _hitArea.raycastTarget = false;
        Fade(1f, 0f, true);
    }

    void Fade(float from, float to, bool hiding)
    {
        // A fade still running from the last show or hide ends first, so the two never fight over the alpha.
        Oska.tweener.Finish(this);
        _setAlpha ??= v => { if (_canvasGroup) _canvasGroup!.alpha = v; };
        var tween = Oska.Tween(this).FromTo(from, to, FadeTime).OnUpdate(_setAlpha);
        if (hiding) tween.OnComplete(_afterHide ??= _ => { if (this && !_isShown) _animator?.Play(AnimationKey.Default, 0, 0f); });
    }

    public void OnClick()
    {
        if (_isShown) Oska.Signal<FieldSignal.CommandButtonClicked>().Emit(Boxed(_commandType));
    }

    /// <summary>The gamepad's OK works like a tap: once per press, and only for a press that began after
    /// the button was shown (a held confirm neither repeats nor carries over into the next button).</summary>
    public void OnInputOk()
    {
        if (_isShown && _okGate.TryTake(Game.input?.ok)) OnClick();
    }

    /// <summary>The label of a command in the current language (empty for <see cref="CommandType.Unknown"/>).</summary>
    public static string GetButtonText(CommandType type) =>
        FieldCommands.Of(type) is { } row ? GameString.Get(row.labelKey) : "";
}
