/*
 * Turns the text cells of the master CSVs into typed record fields, one table class per record
 * type. Where a column needs its own conversion, CustomImport stores the converted cell and
 * returns true; false leaves the column to the base class. GameMasterRepo.DataPath builds the CSV
 * name from the table's class name, so renaming a class here changes which file is loaded.
 * StringDataTable also checks the finished import for repeated keys.
 */
using System.Globalization;
using OskaLib;

namespace Mirelo;

/// <summary>Cell conversions shared by the game's tables.</summary>
static class MasterCell
{
    /// <summary>A member name (exact case) or a number. A name that is no member gives 0; a number is
    /// kept even when no member has it. Empty gives <paramref name="empty"/>.</summary>
    public static T NameOrNumber<T>(string cell, T empty) where T : struct, Enum
    {
        if (cell.Length == 0) return empty;
        // Spaces and decimals do not parse. "-1" counts as a number, while "3000000000" overflows
        // int, matches no name below and ends as 0.
        if (int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return EnumUtil.FromInt<T>(n);
        // Comparing with the declared names first keeps Enum.Parse from throwing on an unknown
        // name or combining a comma-separated list.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, cell, StringComparison.Ordinal)) return Enum.Parse<T>(name);
        return EnumUtil.FromInt<T>(0);
    }

    /// <summary>A decimal integer cast to the enumeration without range check; empty gives 0.</summary>
    public static T Number<T>(string cell) where T : struct, Enum
    {
        if (cell.Length == 0) return EnumUtil.FromInt<T>(0);
        // Unlike in NameOrNumber, a member name or an overflowing number throws here instead of
        // becoming 0.
        if (!int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"\"{cell}\" is not a valid int");
        return EnumUtil.FromInt<T>(n);
    }
}

public sealed class StringDataTable : MasterDataTable<StringMaster>
{
    protected override bool CustomImport(StringMaster record, string key, string value)
    {
        switch (key)
        {
            case "value": record.value = GameString.ConvertMessageTag(value); return true;
            case "value_en": record.value_en = GameString.ConvertMessageTag(value); return true;
            default: return false;
        }
    }

    /// <summary>Imports as usual, then refuses a key that occurs twice: a text looked up by key must
    /// have one meaning, and the later line would otherwise be unreachable without anyone noticing.</summary>
    public override void Import(List<string> csvLines)
    {
        if (csvLines == null || csvLines.Count == 0) { base.Import(csvLines!); return; }
        var headerLine = csvLines[0];
        base.Import(csvLines);

        var header = headerLine.Split(',').Where(n => n.Length > 0).ToList();
        int keyColumn = header.IndexOf("key");
        if (keyColumn < 0) return;
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        int recordIndex = 0;
        for (int i = 0; i < csvLines.Count && recordIndex < records.Count; i++)
        {
            var fields = csvLines[i].Split(',');
            // These tests must pass exactly the lines that became records: recordIndex advances
            // only after them, so a mismatch would pair later keys with the wrong lines.
            if (!IsValidLine(fields, header.Count) || IsCommentLine(fields)) continue;
            var key = records[recordIndex++].key;
            if (string.IsNullOrEmpty(key)) continue;
            if (!firstLine.TryAdd(key, i + 2))
                throw new MasterDataImportException(nameof(StringDataTable), i + 2, keyColumn + 1, "key",
                    $"the key \"{key}\" is already on line {firstLine[key]}", null);
        }
    }
}

public sealed class TalkDataTable : MasterDataTable<TalkMaster>
{
    protected override bool CustomImport(TalkMaster record, string key, string value)
    {
        switch (key)
        {
            case "message": record.message = GameString.ConvertMessageTag(value); return true;
            case "speaker_en": record.speaker_en = GameString.ConvertMessageTag(value); return true;
            case "message_en": record.message_en = GameString.ConvertMessageTag(value); return true;
            case "actor": record.actor = MasterCell.Number<TalkMaster.ActorType>(value); return true;
            case "icon": record.icon = MasterCell.Number<TalkMaster.IconType>(value); return true;
            // In these three columns an unknown name becomes value 0, and only an empty cell gives
            // the member passed here.
            case "mode": record.mode = MasterCell.NameOrNumber(value, TalkMaster.DisplayMode.Normal); return true;
            case "jumpCond": record.jumpCond = MasterCell.NameOrNumber(value, TalkMaster.JumpCondition.Nothing); return true;
            case "eventType": record.eventType = MasterCell.NameOrNumber(value, TalkMaster.EventType.Nothing); return true;
            default: return false;
        }
    }
}

public sealed class EventSequenceDataTable : MasterDataTable<EventSequenceMaster>
{
    protected override bool CustomImport(EventSequenceMaster record, string key, string value)
    {
        if (key != "command") return false;
        record.command = MasterCell.NameOrNumber(value, EventSequenceMaster.CommandType.Unknown);
        return true;
    }
}

public sealed class GameSettingsDataTable : MasterDataTable<GameSettingsMaster>
{
    const string Br = "<br>";

    protected override bool CustomImport(GameSettingsMaster record, string key, string value)
    {
        switch (key)
        {
            // Option lists are split at Br without going through ConvertMessageTag, unlike the
            // info texts.
            case "valueTexts": record.valueTexts = SplitStr(Br, value); return true;
            case "valueTexts_en": record.valueTexts_en = SplitStr(Br, value); return true;
            case "infoText": record.infoText = GameString.ConvertMessageTag(value); return true;
            case "infoText_en": record.infoText_en = GameString.ConvertMessageTag(value); return true;
            default: return false;
        }
    }
}

public sealed class GameSettingsCategoryDataTable : MasterDataTable<GameSettingsCategoryMaster>;
