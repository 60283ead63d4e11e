using Engine;
using OskaFramework;

namespace Mirelo;

/// <summary>The whole content check of the game, as the program's --check and the content test run it: every
/// scene, prefab and catalogue entry loads, the tables import, and every lint pass finds nothing.</summary>
public static class ContentCheck
{
    /// <summary>Faults, then the pending entries. Runs in the current world, over its content folder.</summary>
    public static List<ContentFinding> Run()
    {
        ContentSceneSource.Install(World.Current);
        var findings = new List<ContentFinding>();
        foreach (var line in ContentLoader.current.Check()) findings.Add(FromLine(line));
        var master = new MasterDataStore();
        try { master.Init(requireRecords: true); }
        catch (ContentException)
        {
            foreach (var e in master.loadErrors) findings.Add(FromLine(e));
        }
        var previous = Game.master;
        Game.master = master;
        try
        {
            var lint = ContentLint.Run(master);
            return [.. findings, .. lint.Where(f => !f.pending), .. lint.Where(f => f.pending)];
        }
        finally { Game.master = previous; }
    }

    /// <summary>A load error line "file: object: field: message" as a finding.</summary>
    static ContentFinding FromLine(string line)
    {
        var parts = line.Split(": ", 4);
        return parts.Length switch
        {
            4 => new ContentFinding(parts[0], parts[1], parts[2], parts[3]),
            3 => new ContentFinding(parts[0], parts[1], "-", parts[2]),
            2 => new ContentFinding(parts[0], "-", "-", parts[1]),
            _ => new ContentFinding(line, "-", "-", "does not load"),
        };
    }
}
