using Engine;

namespace Mirelo.App;

/// <summary>What the program shows first.</summary>
public static class Startup
{
    public static void Begin(AppOptions o)
    {
        Log.Info($"start: content at {Application.contentPath}");
    }
}
