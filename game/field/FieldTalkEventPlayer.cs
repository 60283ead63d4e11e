using System.Numerics;
using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The small events attached to talk pages: a gift of gems that pops from the NPC when the
/// player leaves the page, once in the whole game (the page's event flag).</summary>
public sealed class FieldTalkEventPlayer
{
    FieldObjTemplates? _objTemplates;
    TalkMaster? _data;
    NpcControl? _npc;

    public void Init(FieldObjTemplates? objTemplates) => _objTemplates = objTemplates;

    /// <summary>Remembers the page being entered; nothing happens on entry.</summary>
    public void PlayBeforeEvent(TalkMaster page, NpcControl? npc)
    {
        _data = page;
        _npc = npc;
    }

    /// <summary>Runs the event of the page being left, unless its flag says it has run before.</summary>
    public void PlayAfterEvent(TalkMaster page, NpcControl? npc)
    {
        _data = page;
        _npc = npc;
        if (page.eventType == TalkMaster.EventType.Nothing) return;
        var flags = Game.store.gameFlagData;
        if (flags.IsEventFlagOn(page.eventFlag)) return;
        if (page.eventType == TalkMaster.EventType.Gift) SpawnGift();
        // Set even when the gift kind is unknown: the page's event is spent either way.
        flags.SetEventFlag(page.eventFlag);
    }

    public void SpawnGift()
    {
        GemType? kind = _data?.eventArgStr switch
        {
            "Diamond" => GemType.Diamond_S,
            "Diamond_L" => GemType.Diamond_L,
            "Star" => GemType.Star_S,
            "Star_L" => GemType.Star_L,
            "Heart" => GemType.Heart_S,
            "Heart_L" => GemType.Heart_L,
            _ => null,
        };
        if (kind == null)
        {
            OskaLog.Warn($"[FieldTalkEventPlayer] unknown gift kind '{_data?.eventArgStr}': nothing given");
            return;
        }
        SpawnGem(kind.Value);
    }

    /// <summary>The page's count of gems of <paramref name="gemType"/> at the NPC. Their pop into the air
    /// comes with the gems themselves.</summary>
    public void SpawnGem(GemType gemType)
    {
        int n = _data?.eventArgInt ?? 0;
        var template = _objTemplates?.Gem(gemType);
        if (n < 1) return;
        if (template == null)
        {
            OskaLog.Warn($"[FieldTalkEventPlayer] no template for {gemType}: {n} gem(s) not spawned");
            return;
        }
        var at = _npc ? _npc!.transform.position : Vector3.Zero;
        for (int i = 0; i < n; i++) EngineObject.Instantiate(template, at, Quaternion.Identity);
    }
}
