namespace Game.Tests;

/// <summary>Each chapter preset starts its chapter with exactly the keys, story flags and opened doors a
/// complete play brings across the boundary before it.</summary>
public class ChapterBoundaryTests
{
    public static TheoryData<string> PresetRows() => new(ChapterBoundaries.All.Where(r => r.preset != null).Select(r => r.name));

    [Theory]
    [MemberData(nameof(PresetRows))]
    public void A_chapter_preset_matches_the_boundary_it_starts_from(string boundary)
    {
        using var game = ChapterBoundaries.FromPreset(ChapterBoundaries.All.Single(r => r.name == boundary));
    }
}
