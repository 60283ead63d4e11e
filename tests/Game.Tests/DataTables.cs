/*
 * Turns lines of table text into typed records for tests: each public method picks a table type
 * with its record type, and the shared Import fills a new table and returns its records.
 */
using Mirelo;
using OskaLib;

namespace Game.Tests;

static class Tables
{
    static IReadOnlyList<TSchema> Import<TTable, TSchema>(string[] lines)
        where TTable : MasterDataTable<TSchema>, new() where TSchema : new()
    {
        // A new table for each call keeps one call's records out of the next.
        var table = new TTable();
        table.Import(lines.ToList());
        return table.records;
    }

    public static IReadOnlyList<StringMaster> Strings(params string[] lines) => Import<StringDataTable, StringMaster>(lines);
    public static IReadOnlyList<TalkMaster> Talks(params string[] lines) => Import<TalkDataTable, TalkMaster>(lines);
    public static IReadOnlyList<EventSequenceMaster> Sequences(params string[] lines) => Import<EventSequenceDataTable, EventSequenceMaster>(lines);
    public static IReadOnlyList<GameSettingsMaster> Settings(params string[] lines) => Import<GameSettingsDataTable, GameSettingsMaster>(lines);
}
