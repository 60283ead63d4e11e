using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>Plays every spoken line of the field: NPC conversations, passing remarks, lines of scripted
/// events and system messages. Picks the variant of a talk by its jump conditions, shows each page in the
/// Normal or Monologue window, drives the speakers' balloons and motions, runs page gifts, and ends with
/// <see cref="FieldSignal.TalkEnd"/>. One per scene kit.</summary>
public sealed class FieldTalkPlayer
{
    /// <summary>Redirects followed at most when choosing a talk's pages; beyond this the data loops.</summary>
    public const int MaxJumps = 16;
    public const float BlinkFrom = 0.3f, BlinkTime = 0.3f;
    public const float MonologueButtonDelay = 1.0f;

    const string BoyColor = "<color=#A9F5DD>", GirlColor = "<color=#FFBBF2>", ColorEnd = "</color>";
    const string IdleMotion = "Idle";

    CanvasGroup? _bgCanvasGroup_1;
    Text? _speakerText_1;
    Text? _messageText_1;
    CanvasGroup? _bgCanvasGroup_2;
    Text? _speakerText_2;
    Text? _messageText_2;
    FieldTalkEventPlayer _talkEventPlayer = null!;
    CanvasGroup? _bgCanvasGroup;
    Text? _speakerText;
    Text? _messageText;
    CanvasGroup? _messageTextCanvasGroup;
    bool _isShown;
    IReadOnlyList<TalkMaster>? _talkData;
    int _talkHead;
    NpcControl? _talkingNpc;
    TalkMaster.DisplayMode _displayMode;
    object? _messageParam;
    float _timeFromShowMessage;
    float _guardCommandTime = 0.3f;
    float _messageFadeTime = 0.2f;

    // Tween keys: the page's label fades are finished on every page; the window's own fade is not.
    readonly object _windowTweenKey = new();
    // Bumped by Play and Stop, so a delayed button of an earlier talk never shows.
    int _playId;
    bool _isTalking;
    ButtonPressGate _okGate;
    readonly Action<ValueType> _onCommandButtonClicked;
    readonly OskaTweenCallback _setSpeakerAlpha, _setMessageAlpha, _setWindowAlpha;

    public FieldTalkPlayer()
    {
        _onCommandButtonClicked = OnCommandButtonClicked;
        _setSpeakerAlpha = v => { if (_speakerText) _speakerText!.alpha = v; };
        _setMessageAlpha = v => { if (_messageTextCanvasGroup) _messageTextCanvasGroup!.alpha = v; };
        _setWindowAlpha = v => { if (_bgCanvasGroup) _bgCanvasGroup!.alpha = v; };
    }

    /// <summary>The pages of the current talk (after the jumps), or null.</summary>
    public IReadOnlyList<TalkMaster>? talkData => _talkData;
    /// <summary>Index of the page shown.</summary>
    public int talkHead => _talkHead;
    /// <summary>True from <see cref="Play"/> of a found talk until its <see cref="FieldSignal.TalkEnd"/>.</summary>
    public bool isTalking => _isTalking;
    public bool isShown => _isShown;
    public TalkMaster.DisplayMode displayMode => _displayMode;
    /// <summary>The window in use, its labels (null before the first talk).</summary>
    public CanvasGroup? window => _bgCanvasGroup;
    public Text? speakerText => _speakerText;
    public Text? messageText => _messageText;
    /// <summary>The page shown, or null.</summary>
    public TalkMaster? currentPage => _talkData != null && _talkHead >= 0 && _talkHead < _talkData.Count ? _talkData[_talkHead] : null;

    public void Init(CanvasGroup? bg_1, Text? speakerText_1, Text? messageText_1,
        CanvasGroup? bg_2, Text? speakerText_2, Text? messageText_2, FieldObjTemplates objTemplates)
    {
        _bgCanvasGroup_1 = bg_1;
        _speakerText_1 = speakerText_1;
        _messageText_1 = messageText_1;
        _bgCanvasGroup_2 = bg_2;
        _speakerText_2 = speakerText_2;
        _messageText_2 = messageText_2;
        if (_speakerText_1 != null) _speakerText_1.text = "";
        if (_speakerText_2 != null) _speakerText_2.text = "";
        bg_1?.gameObject.SetActive(false);
        bg_2?.gameObject.SetActive(false);
        PrepareLabels(_speakerText_1, _messageText_1, _speakerText_2, _messageText_2);
        _talkEventPlayer = new FieldTalkEventPlayer();
        _talkEventPlayer.Init(objTemplates);
        // The talk player lives as long as the kit, which ends with the scene scope of this signal.
        Oska.Signal<FieldSignal.CommandButtonClicked>().Connect(_onCommandButtonClicked);
    }

    /// <summary>Lays the labels out once with coloured, wrapping text while the scene is still being set
    /// up: the first line of the first talk would otherwise build the text layout's tables and lists in
    /// the frame it shows.</summary>
    static void PrepareLabels(params Text?[] labels)
    {
        const string sample = BoyColor + "Mirelo, Mirelo, Mirelo, Mirelo, Mirelo, Mirelo, Mirelo, Mirelo, Mirelo, Mirelo." + ColorEnd + "\nMirelo";
        foreach (var label in labels)
        {
            if (label == null) continue;
            var text = label.text;
            label.text = sample;
            _ = label.lineCount + label.preferredWidth;
            label.text = text;
        }
    }

    /// <summary>Starts the talk <paramref name="talkKey"/> with <paramref name="npc"/> (none for system
    /// messages). A key the table lacks is reported and the talk ends on the next frame, so whoever waits
    /// for <see cref="FieldSignal.TalkEnd"/> goes on.</summary>
    public void Play(string? talkKey, NpcControl? npc)
    {
        _playId++;
        _talkingNpc = npc;
        _talkData = GetTalkData(talkKey);
        if (_talkData == null || _talkData.Count == 0)
        {
            _talkData = null;
            _isTalking = false;
            EndMissingTalk(_playId).Forget();
            return;
        }
        _isTalking = true;
        _talkHead = 0;
        SetDisplayMode();
        ShowWindow();
        if (_speakerText != null) _speakerText.text = "";
        ShowMessage(_messageFadeTime * 0.5f);
        ShowEmoteIcon();
        PlayMotion(true);
        PlayEvent();
        ShowCommandButton().Forget();
    }

    async Task EndMissingTalk(int playId)
    {
        await Oska.time.WaitFrame(1, CancellationToken.None);
        // A new talk or a stop meanwhile has taken over.
        if (playId != _playId || !Oska.hasGlobalContext) return;
        Oska.Signal<FieldSignal.TalkEnd>().Emit();
    }

    /// <summary>Hides the window, the balloons and the button.</summary>
    public void Stop()
    {
        _playId++;
        _messageParam = null;
        _isTalking = false;
        HideWindow();
        HideEmoteIcon();
        Oska.Signal<FieldSignal.CommandButtonHideRequest>().Emit();
    }

    /// <summary>The argument of "{0}" in the messages of the next talk (a fee, a count of gems); set
    /// before <see cref="Play"/>, dropped when the talk stops, so that no later talk shows it.</summary>
    public void SetMessageParam(object? param) => _messageParam = param;

    /// <summary>The pages of <paramref name="talkKey"/>, following the first page's jump conditions; null
    /// for a key the table lacks or a chain of more than <see cref="MaxJumps"/> redirects.</summary>
    public static IReadOnlyList<TalkMaster>? GetTalkData(string? talkKey)
    {
        var key = talkKey;
        for (int jumps = 0; ; jumps++)
        {
            var list = string.IsNullOrEmpty(key) ? null : Game.master?.talk.GetListByKey(key);
            if (list == null || list.Count == 0)
            {
                OskaLog.Error(key == talkKey ? $"[FieldTalkPlayer] no talk '{talkKey}'" : $"[FieldTalkPlayer] talk '{talkKey}' jumps to '{key}', which does not exist");
                return null;
            }
            var first = list[0];
            if (!IsJumpConditionMet(first)) return list;
            if (jumps >= MaxJumps)
            {
                OskaLog.Error($"[FieldTalkPlayer] talk '{talkKey}' redirects more than {MaxJumps} times: its jumps loop");
                return null;
            }
            key = first.jumpTo;
        }
    }

    static bool IsJumpConditionMet(TalkMaster page)
    {
        var flags = Game.store?.gameFlagData;
        if (flags == null) return false;
        return page.jumpCond switch
        {
            TalkMaster.JumpCondition.Door => flags.IsDoorOpened(page.jumpCondArg),
            TalkMaster.JumpCondition.Event => flags.IsEventFlagOn(page.jumpCondArg),
            _ => false,
        };
    }

    void SetDisplayMode()
    {
        _displayMode = _talkData![0].mode;
        switch (_displayMode)
        {
            case TalkMaster.DisplayMode.Normal:
                UseWindow(_bgCanvasGroup_1, _speakerText_1, _messageText_1);
                _guardCommandTime = 0.3f;
                _messageFadeTime = 0.2f;
                break;
            case TalkMaster.DisplayMode.Monologue:
                UseWindow(_bgCanvasGroup_2, _speakerText_2, _messageText_2);
                _guardCommandTime = 0.6f;
                _messageFadeTime = 0.7f;
                break;
            // Any other value keeps the previous window and times.
        }
        if (_bgCanvasGroup == null) UseWindow(_bgCanvasGroup_1, _speakerText_1, _messageText_1);
        _messageTextCanvasGroup = _messageText?.GetComponent<CanvasGroup>();
    }

    void UseWindow(CanvasGroup? bg, Text? speaker, Text? message)
    {
        // Switching windows in the middle of a visible talk puts the other one away.
        if (_isShown && _bgCanvasGroup != null && bg != _bgCanvasGroup) HideWindow();
        _bgCanvasGroup = bg;
        _speakerText = speaker;
        _messageText = message;
    }

    void ShowWindow()
    {
        if (_isShown) return;
        _isShown = true;
        if (_bgCanvasGroup == null) return;
        _bgCanvasGroup.gameObject.SetActive(true);
        Oska.tweener.Finish(_windowTweenKey);
        Oska.Tween(_windowTweenKey).FromTo(0f, 1f, _messageFadeTime).OnUpdate(_setWindowAlpha);
    }

    void HideWindow()
    {
        if (!_isShown) return;
        _isShown = false;
        var window = _bgCanvasGroup;
        if (window == null) return;
        var fade = FadeOf(window);
        Oska.tweener.Finish(_windowTweenKey);
        Oska.Tween(_windowTweenKey).FromTo(1f, 0f, _messageFadeTime).OnUpdate(fade.setAlpha).OnComplete(fade.afterHide);
    }

    /// <summary>The fade-out callbacks of one window, made once per window: a window comes and goes each
    /// time someone passes the player a remark.</summary>
    sealed class WindowFade
    {
        public readonly CanvasGroup window;
        public readonly OskaTweenCallback setAlpha, afterHide;

        public WindowFade(FieldTalkPlayer owner, CanvasGroup window)
        {
            this.window = window;
            setAlpha = v => { if (window) window.alpha = v; };
            // Off once faded, unless this same window has been shown again meanwhile.
            afterHide = _ => { if ((!owner._isShown || window != owner._bgCanvasGroup) && window) window.gameObject.SetActive(false); };
        }
    }

    readonly List<WindowFade> _windowFades = new(2);

    WindowFade FadeOf(CanvasGroup window)
    {
        foreach (var f in _windowFades) if (f.window == window) return f;
        var made = new WindowFade(this, window);
        _windowFades.Add(made);
        return made;
    }

    /// <summary>Puts the current page up: speaker, message, and their fade-in after <paramref name="delayOffset"/>.</summary>
    public void ShowMessage(float delayOffset)
    {
        var p = _talkData![_talkHead];
        var speaker = p.GetSpeaker() ?? "";
        var message = p.GetMessage() ?? "";
        if (speaker.Length == 0 && !IsPlayerActor(p.actor))
        {
            SetText(_messageText, GameString.Format(message, _messageParam));
        }
        else
        {
            SetText(_speakerText, speaker);
            SetText(_messageText, p.actor switch
            {
                TalkMaster.ActorType.Boy => BoyColor + message + ColorEnd,
                TalkMaster.ActorType.Girl => GirlColor + message + ColorEnd,
                _ => GameString.Format(message, _messageParam),
            });
        }
        Oska.tweener.Finish(this);
        _setSpeakerAlpha(0f);
        _setMessageAlpha(0f);
        Oska.Tween(this).FromTo(0f, 1f, _messageFadeTime).Delay(delayOffset).OnUpdate(_setSpeakerAlpha);
        Oska.Tween(this).FromTo(0f, 1f, _messageFadeTime).Delay(delayOffset + 0.1f).OnUpdate(_setMessageAlpha);
        _timeFromShowMessage = Oska.t;
        _okGate.Arm(Game.input?.ok);
    }

    static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }

    void ShowEmoteIcon()
    {
        if (_displayMode == TalkMaster.DisplayMode.Monologue) return;
        var p = _talkData![_talkHead];
        if (_talkingNpc)
        {
            if (p.actor == TalkMaster.ActorType.NPC) _talkingNpc!.ShowEmoteIcon(p.icon);
            else _talkingNpc!.HideEmoteIcon();
        }
        if (IsPlayerActor(p.actor)) Oska.Signal<FieldSignal.ShowPlayerEmoteIcon>().Emit(p.icon);
        else Oska.Signal<FieldSignal.HidePlayerEmoteIcon>().Emit();
    }

    void HideEmoteIcon()
    {
        if (_talkingNpc) _talkingNpc!.HideEmoteIcon();
        Oska.Signal<FieldSignal.HidePlayerEmoteIcon>().Emit();
    }

    void PlayMotion(bool isFirstMessage)
    {
        var p = _talkData![_talkHead];
        var motion = string.IsNullOrEmpty(p.motion) ? IdleMotion : p.motion;
        if (IsPlayerActor(p.actor))
        {
            Oska.Signal<FieldSignal.PlayerMotionRequest>().Emit(motion, 0.4f);
            if (_talkingNpc) _talkingNpc!.PlayMotion(IdleMotion, 0.5f);
        }
        else
        {
            if (_talkingNpc) _talkingNpc!.PlayMotion(motion, 0.4f);
            if (!isFirstMessage) Oska.Signal<FieldSignal.PlayerMotionRequest>().Emit(IdleMotion, 0.5f);
        }
    }

    void ResetMotion()
    {
        if (_talkingNpc) _talkingNpc!.PlayMotion(IdleMotion, 0.3f);
        Oska.Signal<FieldSignal.PlayerMotionRequest>().Emit(IdleMotion, 0.3f);
    }

    void PlayEvent()
    {
        if (_talkData == null) return;
        if (_talkHead >= 0 && _talkHead < _talkData.Count) _talkEventPlayer.PlayBeforeEvent(_talkData[_talkHead], _talkingNpc);
        int prev = _talkHead - 1;
        if (prev >= 0 && prev < _talkData.Count) _talkEventPlayer.PlayAfterEvent(_talkData[prev], _talkingNpc);
    }

    async Task ShowCommandButton()
    {
        int playId = _playId;
        if (_displayMode == TalkMaster.DisplayMode.Monologue)
        {
            await Oska.Wait(MonologueButtonDelay);
            // Stopped or replaced meanwhile: the button belongs to another talk now.
            if (playId != _playId) return;
            Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(FieldCommandButton.Boxed(FieldCommandButton.CommandType.ProceedTalk));
        }
        else
        {
            Oska.Signal<FieldSignal.CommandButtonShowRequest>().Emit(FieldCommandButton.Boxed(FieldCommandButton.CommandType.ProceedTalk));
            GameAudio.PlaySe_Info();
        }
    }

    void OnCommandButtonClicked(ValueType type)
    {
        if (type is not FieldCommandButton.CommandType.ProceedTalk) return;
        if (!_isTalking) return;
        if (Oska.t - _timeFromShowMessage < _guardCommandTime) return;
        // A confirm held since before this page was shown is not a new answer.
        var ok = Game.input?.ok;
        if (ok is { isDown: true } && !_okGate.TryTake(ok)) return;
        Proceed();
    }

    /// <summary>The next page, or the end of the talk after the last (once).</summary>
    public void Proceed()
    {
        if (!_isTalking) return;
        _talkHead++;
        PlayEvent();
        if (_talkData == null) return;
        if (_talkHead < _talkData.Count)
        {
            BlinkWindowOnSwitchSpeaker();
            ShowMessage(0f);
            ShowEmoteIcon();
            PlayMotion(false);
        }
        else
        {
            _isTalking = false;
            ResetMotion();
            Oska.Signal<FieldSignal.TalkEnd>().Emit();
        }
        GameAudio.PlaySe_SelectTab();
    }

    void BlinkWindowOnSwitchSpeaker()
    {
        if (_displayMode != TalkMaster.DisplayMode.Normal || _talkHead < 1) return;
        bool prev = IsPlayerActor(_talkData![_talkHead - 1].actor), cur = IsPlayerActor(_talkData[_talkHead].actor);
        if (prev == cur) return;
        Oska.tweener.Finish(_windowTweenKey);
        Oska.Tween(_windowTweenKey).FromTo(BlinkFrom, 1f, BlinkTime).OnUpdate(_setWindowAlpha);
    }

    public static bool IsPlayerActor(TalkMaster.ActorType actor) => actor is TalkMaster.ActorType.Boy or TalkMaster.ActorType.Girl;
}
