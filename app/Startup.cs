using Engine;
using Mirelo.App.Showcase;

namespace Mirelo.App;

/// <summary>What the program shows first: the code-built showcase, or with --start-scene a scene
/// from content/scenes (both with the title card and frame-rate corner), until the game's boot
/// scene takes over.</summary>
public static class Startup
{
    /// <summary>Lit primitives the frame-time benchmark adds to the showcase.</summary>
    public const int BenchPrimitives = 1000;

    public static void Begin(AppOptions o)
    {
        Log.Info($"start: content at {Application.contentPath}");
        if (o.bench)
        {
            // Measure what the machine can draw, not the display's refresh.
            Application.targetFrameRate = -1;
            QualitySettings.vSyncCount = 0;
            ShowcaseScene.Build();
            new GameObject("Bench").AddComponent<ShowcaseBench>().primitives = BenchPrimitives;
            return;
        }
        if (o.startScene != null)
        {
            // The start-up hook runs inside the host, which would log and carry on: a scene that
            // cannot load stops the program here with one line and the content exit code.
            try
            {
                ContentSceneSource.Install(World.Current);
                if (!SceneManager.Exists(o.startScene)) throw new ContentException($"no scene '{o.startScene}' in {Path.Combine(Application.contentPath, "scenes")}");
                SceneManager.LoadScene(o.startScene);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"content error: {e.Message}");
                Application.Quit(DesktopProgram.ExitContent);
                return;
            }
            new GameObject("HUD").AddComponent<ShowcaseHud>();
            return;
        }
        ShowcaseScene.Build();
        UiShowcase.Build();
    }
}
