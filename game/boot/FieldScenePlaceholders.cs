using System.Numerics;
using Engine;
using Engine.UI;
using OskaFramework;

namespace Mirelo;

/// <summary>Field scenes of the scene table whose scene file is not there yet open as a plain stand-in
/// (<see cref="StandInScene"/>) under their own name, with their own context: gates, chapter starts and
/// start options that lead there keep working while the scene is being built.</summary>
public sealed class FieldScenePlaceholderSource : ISceneSource
{
    /// <summary>The stand-in's scene file.</summary>
    public const string StandInScene = "FieldScene-Placeholder";

    readonly ISceneSource _inner;

    FieldScenePlaceholderSource(ISceneSource inner) => _inner = inner;

    /// <summary>Wraps the world's scene source once; a world without one is left alone.</summary>
    public static void Install(World world)
    {
        if (world.sceneSource is null or FieldScenePlaceholderSource) return;
        world.sceneSource = new FieldScenePlaceholderSource(world.sceneSource);
    }

    /// <summary>True when <paramref name="sceneName"/> would open as the stand-in in the current world.</summary>
    public static bool IsStandIn(string sceneName) =>
        World.Current.sceneSource is FieldScenePlaceholderSource s && s.StandsIn(sceneName);

    bool StandsIn(string sceneName) =>
        !_inner.Exists(sceneName) && SceneNameToContext.Get(sceneName) is FieldSceneContext && _inner.Exists(StandInScene);

    public bool Exists(string sceneName) => _inner.Exists(sceneName) || StandsIn(sceneName);

    public IReadOnlyList<GameObject> Build(string sceneName) => _inner.Build(StandsIn(sceneName) ? StandInScene : sceneName);

    /// <summary>A card at the top of the screen naming the scene that stands in here (it ends with the scene).</summary>
    public static void ShowCard(string sceneName)
    {
        var canvas = UIFactory.CreateCanvas("StandInCard", sortingOrder: 5, takesTouches: false);
        var card = UIFactory.CreateImage(canvas.transform, "Card", new Color(1f, 0.99f, 0.97f, 0.85f), "Pill", Image.Type.Sliced);
        card.raycastTarget = false;
        var rt = card.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -56);
        rt.sizeDelta = new Vector2(640, 64);
        var label = UIFactory.CreateText(card.transform, "Label", $"{sceneName} · not built yet", 28f, new Color(0.36f, 0.25f, 0.56f));
        label.rectTransform.anchorMin = Vector2.Zero;
        label.rectTransform.anchorMax = Vector2.One;
        label.rectTransform.sizeDelta = Vector2.Zero;
    }

    /// <summary>The stand-in's placement: the asked-for start position in the middle of the plain.</summary>
    public static FieldPlacementData Placement(int startPosId) => new()
    {
        startPosList = { new FieldStartPosData { type = PlayerType.Boy, id = startPosId, pos = new Vector3(0, 0.1f, -4) } },
    };
}
