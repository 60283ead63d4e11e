/*
 * Checks the fade panel, the alpha tweens and the sprite lookup against a framework booted in an
 * FwHost with FakeAssets. Each fact builds and disposes its own host, because much of the code
 * under test is reached through static entry points such as Oska.Tween and Oska.resource. The
 * atlas test steers loading through scene contexts: going to a context loads what it retains and
 * drops what only the previous one held.
 */
using Engine;
using Engine.UI;
using OskaFramework;
using OskaFramework.Production;

namespace Framework.Tests;

/// <summary>The parts that stand on the engine's UI: the fade canvas, alpha tweens and sprite atlases.</summary>
public class UiPartsTests
{
    [Fact]
    public void The_fade_panel_is_a_top_canvas_that_survives_scene_loads_and_is_hidden_when_clear()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var panel = Assert.IsType<UiFadePanel>(fw.director.screenFader.panel);
        var canvas = panel.canvasObject.GetComponent<Canvas>()!;
        Assert.Equal(ScreenFader.PanelSortOrder, canvas.sortingOrder);
        Assert.NotNull(panel.canvasObject.GetComponent<GraphicRaycaster>());
        Assert.Contains(panel.canvasObject, fw.world.survivorScene.GetRootGameObjects());
        var rt = panel.image.rectTransform;
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One), (rt.anchorMin, rt.anchorMax));
        Assert.False(panel.canvasObject.activeSelf);

        // The initAfter hook samples the panel in the middle of the change, when it must be active
        // and fully black. Once GoTo returns the panel must be inactive again but not destroyed,
        // since the next change uses it too.
        bool coveredDuringLoad = false;
        fw.GoTo(new RecordingContext("A", new()) { initAfter = () => { coveredDuringLoad = panel.canvasObject.activeSelf && panel.image.color == Color.black; return Task.CompletedTask; } }, 0.1f, 0.1f);
        Assert.True(coveredDuringLoad);
        Assert.False(panel.canvasObject.activeSelf);
        Assert.False(panel.canvasObject.isDestroyed);
    }

    [Fact]
    public void SetAlpha_fades_a_graphic_and_a_group_and_skips_a_destroyed_graphic()
    {
        using var fw = new FwHost();
        fw.Boot(assets: new FakeAssets());
        var root = new GameObject("UI", typeof(Canvas));
        var image = new GameObject("Img").AddComponent<Image>();
        image.transform.SetParent(root.transform, false);
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = root.AddComponent<CanvasGroup>();
        var gone = new GameObject("Gone").AddComponent<Image>();
        fw.host.Start(() =>
        {
            Oska.Tween(image).FromTo(1, 0, 0.5f).SetAlpha(image);
            Oska.Tween(group).FromTo(0, 1, 0.5f).SetAlpha(group);
            Oska.Tween(gone).FromTo(0, 1, 0.5f).SetAlpha(gone);
        });
        // The graphic is destroyed after its tween was created and before a frame is stepped, so
        // the tween has to cope with a lost target. The final count of 0 proves that it does not
        // linger in the tweener.
        EngineObject.DestroyImmediate(gone.gameObject);
        // Fifteen steps must bring the 0.5 s tweens about halfway, hence alpha near 0.5 in both
        // directions; twenty more carry them past the end, where the values must be exact.
        fw.Step(15);
        Assert.InRange(image.color.a, 0.45f, 0.55f);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        fw.Step(20);
        Assert.Equal(0f, image.color.a);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0, Oska.tweener.count);
    }

    static SpriteAtlas Atlas(string name, params string[] sprites)
    {
        var b = new SpriteAtlasBuilder(name);
        foreach (var s in sprites) b.Add(s, 4, 4, p => p.FillMask(_ => true, Color.white));
        return b.Build();
    }

    [Fact]
    public void Sprites_are_found_by_plain_name_while_their_atlas_is_loaded()
    {
        using var fw = new FwHost();
        var assets = new FakeAssets();
        assets.assets["atlas-ui"] = Atlas("ui", "Coin", "Star");
        assets.assets["atlas-hud"] = Atlas("hud", "Heart");
        assets.assets["atlas-clash"] = Atlas("clash", "Coin");
        fw.Boot(assets: assets);
        fw.GoTo(new RecordingContext("A", new()) { retain = ["atlas-ui", "atlas-hud"] });
        var store = Oska.resource;
        Assert.NotNull(store.GetSpriteAtlas("atlas-ui"));
        // The sprite handed out keeps its "(Clone)" name, while the lookup knows it only by the
        // plain name.
        Assert.Equal("Coin(Clone)", store.GetSprite("Coin")!.name);
        Assert.NotNull(store.GetSprite("Heart"));
        Assert.Null(store.GetSprite("Coin(Clone)"));

        // Context B retains only atlas-hud, so atlas-ui and its Coin go while Heart stays
        // available.
        fw.GoTo(new RecordingContext("B", new()) { retain = ["atlas-hud"] });
        Assert.Null(store.GetSprite("Coin"));
        Assert.Null(store.GetSpriteAtlas("atlas-ui"));
        Assert.NotNull(store.GetSprite("Heart"));

        // A name already present from another atlas is an error; nothing of the clashing atlas stays.
        fw.GoTo(new RecordingContext("A", new()) { retain = ["atlas-ui"] });
        Task? t = null;
        // The ui atlas already supplies Coin, so this load must fault. The task wraps the error in
        // an AggregateException, which is why the assertion reads InnerException.
        fw.host.Start(() => t = store.RetainGlobalWithAutoLoad("atlas-clash"));
        fw.RunUntil(() => t!.IsCompleted);
        Assert.IsType<InvalidOperationException>(t!.Exception!.InnerException);
        Assert.Null(store.GetSpriteAtlas("atlas-clash"));
        Assert.False(store.registry.GetEntry("atlas-clash")!.loaded);
        Assert.Equal(1, assets.releases["atlas-clash"]);
    }

    /// <summary>
    /// One trailing "(Clone)" is cut, so a doubled suffix keeps its first half. "Icon" is shorter
    /// than the seven-character suffix and "LongSpriteName" longer; both must pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Coin(Clone)", "Coin")]
    [InlineData("Coin", "Coin")]
    [InlineData("Icon", "Icon")]
    [InlineData("Mirror(Clone)(Clone)", "Mirror(Clone)")]
    [InlineData("LongSpriteName", "LongSpriteName")]
    public void Only_a_copy_suffix_is_cut_from_sprite_names(string name, string plain) =>
        Assert.Equal(plain, SpriteAtlasStore.PlainName(name));
}
