using Engine;
using Engine.Characters;

namespace Mirelo.Cast;

/// <summary>Builds the game's characters from primitives (with the engine's character kit) as live objects in the active scene: a root at the
/// feet facing +Z with an <see cref="Animator"/> whose controller comes from content/anims. The same
/// trees are also exported as prefabs under content/prefabs/characters (see <see cref="CharacterPrefabs"/>).
/// Neck bones: humanoids "Hips/Body/Neck", four-legged ones "Body/Neck".</summary>
public static class CharacterBuilder
{
    /// <summary>Controllers the builders use (addresses under content/anims).</summary>
    public const string PlayerController = "Player", NpcController = "Npc", CatController = "Cat", GiantController = "MireloGiant";

    /// <summary>The NPC templates of the art list.</summary>
    public static readonly IReadOnlyList<string> NpcTemplates = new[]
    {
        "NpcElder", "NpcElderWoman", "NpcWoman", "NpcMan", "NpcChild", "NpcSailor", "NpcPaperFolk", "NpcPaperMaster",
        "NpcCloudFolk", "NpcOwl", "NpcTeo", "NpcMireloGiant", "NpcMireloSmall", "NpcSign",
    };

    /// <summary>Path of the bone that neck turning rotates, relative to the root.</summary>
    public static string NeckPath(string template) => template switch
    {
        "Cat" or "NpcMireloGiant" => "Body/Neck",
        _ when template.StartsWith("Cat", StringComparison.Ordinal) => "Body/Neck",
        "NpcSign" => "",
        _ => "Hips/Body/Neck",
    };

    /// <summary>Teo, the boy the player walks.</summary>
    public static GameObject BuildBoy(string name = "Boy") => Finish(Players.Teo(name).root, PlayerController);

    /// <summary>Mina, the girl the player walks (or who follows).</summary>
    public static GameObject BuildGirl(string name = "Girl") => Finish(Players.Mina(name).root, PlayerController);

    /// <summary>One of <see cref="NpcTemplates"/>.</summary>
    public static GameObject BuildNpc(string template, string? name = null)
    {
        name ??= template;
        return template switch
        {
            "NpcElder" => Finish(Npcs.Elder(name).root, NpcController),
            "NpcElderWoman" => Finish(Npcs.ElderWoman(name).root, NpcController),
            "NpcWoman" => Finish(Npcs.Woman(name).root, NpcController),
            "NpcMan" => Finish(Npcs.Man(name).root, NpcController),
            "NpcChild" => Finish(Npcs.Child(name).root, NpcController),
            "NpcSailor" => Finish(Npcs.Sailor(name).root, NpcController),
            "NpcPaperFolk" => Finish(Npcs.PaperFolk(name, master: false).root, NpcController),
            "NpcPaperMaster" => Finish(Npcs.PaperFolk(name, master: true).root, NpcController),
            "NpcCloudFolk" => Finish(Npcs.CloudFolk(name).root, NpcController),
            "NpcOwl" => Finish(Npcs.Owl(name).root, NpcController),
            "NpcTeo" => Finish(Players.Teo(name).root, NpcController),
            "NpcMireloSmall" => Finish(Npcs.MireloSmall(name).root, NpcController),
            "NpcMireloGiant" => Finish(Quadruped.Build(name, CatLooks.CloudCat, k: 9f, cloud: true), GiantController),
            "NpcSign" => Batched(Npcs.Sign(name)),
            _ => throw new ArgumentException($"unknown NPC template '{template}' (known: {string.Join(", ", NpcTemplates)})", nameof(template)),
        };
    }

    /// <summary>An island cat with the idle, eating, crying, washing, picking, drinking and sleeping motions.</summary>
    public static GameObject BuildCat(CatCoat coat = CatCoat.Ginger, string? name = null) =>
        Finish(Quadruped.Build(name ?? (coat == CatCoat.Ginger ? "Cat" : "Cat" + coat), CatLooks.Of(coat)), CatController);

    /// <summary>Any character by template name: "Boy", "Girl", "Cat", "Cat&lt;Coat&gt;" or an NPC template.</summary>
    public static GameObject Build(string template) => template switch
    {
        "Boy" => BuildBoy(),
        "Girl" => BuildGirl(),
        "Cat" => BuildCat(),
        _ when template.StartsWith("Cat", StringComparison.Ordinal) && Enum.TryParse<CatCoat>(template[3..], out var coat) => BuildCat(coat),
        _ => BuildNpc(template),
    };

    /// <summary>Every template <see cref="Build"/> knows.</summary>
    public static IEnumerable<string> AllTemplates()
    {
        yield return "Boy";
        yield return "Girl";
        foreach (var c in Enum.GetValues<CatCoat>()) yield return c == CatCoat.Ginger ? "Cat" : "Cat" + c;
        foreach (var n in NpcTemplates) yield return n;
    }

    /// <summary>The prefab text of <paramref name="template"/> (content/prefabs/characters), built now.</summary>
    public static string PrefabJson(string template) => CharacterPrefabs.ToJson(Build(template), typeof(CharacterBuilder).FullName!);

    static GameObject Finish(GameObject root, string controller)
    {
        Kit.Animate(root, controller);
        return Batched(root);
    }

    /// <summary>The parts draw in one call (see <see cref="PartBatch"/>).</summary>
    static GameObject Batched(GameObject root)
    {
        root.AddComponent<PartBatch>();
        return root;
    }
}
