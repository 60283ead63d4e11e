using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>The shared names at the bottom of the game (game/core) name nothing of the game folders
/// above them, so every folder can use them without a cycle.</summary>
public class GameLayoutTests
{
    static string GameRoot()
    {
        var content = Engine.Testing.HeadlessHost.RepoContentPath();
        return Path.Combine(Path.GetDirectoryName(content)!, "game");
    }

    [Fact]
    public void Core_uses_no_type_of_the_other_game_folders()
    {
        var root = GameRoot();
        var core = Path.Combine(root, "core");
        var declared = new Regex(@"\b(?:class|struct|record|enum|interface)\s+(\w+)");
        var above = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(core + Path.DirectorySeparatorChar) && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(f => declared.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        Assert.NotEmpty(above);
        foreach (var file in Directory.EnumerateFiles(core, "*.cs"))
        {
            // Comments, strings and the names of its own constants are not uses; a member after '.' is not a type.
            var code = Regex.Replace(File.ReadAllText(file), @"//.*|""[^""]*""|\bconst\s+\w+\s+\w+", "");
            var used = Regex.Matches(code, @"(?<![.\w])[A-Z]\w*\b").Select(m => m.Value).Where(above.Contains).Distinct();
            Assert.True(!used.Any(), $"{Path.GetFileName(file)} uses {string.Join(", ", used)} from above game/core");
        }
    }
}
