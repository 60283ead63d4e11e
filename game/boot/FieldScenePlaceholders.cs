using Engine;
using OskaFramework;

namespace Mirelo;

// Stand-ins until the field scene work lands: it replaces this whole file with the real field scene
// contexts (controller, kit, placement) and the end-roll work adds the real end-roll context.
// They let the title start a game: a field scene that has no file yet is shown as the stand-in scene.

/// <summary>Placeholder base of the field scene contexts: loads the field scene file as it is.</summary>
public abstract class FieldSceneContext : DefaultSceneContext
{
    /// <summary>Shown in place of a field scene whose file does not exist yet.</summary>
    public const string StandInScene = "Showcase";

    /// <summary>The start position (placement data id) the player appears at.</summary>
    public int startPosId;

    /// <summary>The engine scene of this context.</summary>
    public abstract string fieldSceneName { get; }

    /// <summary>Only the one scene whose gems count double sets this.</summary>
    protected virtual bool boostGem => false;

    public override string SceneName()
    {
        if (SceneManager.Exists(fieldSceneName) || !SceneManager.Exists(StandInScene)) return fieldSceneName;
        Log.WarningOnce($"[Field] no scene file for {fieldSceneName} yet: showing {StandInScene} instead");
        return StandInScene;
    }

    public override Task InitAfterLoadScene()
    {
        Game.boostGem = boostGem;
        return Task.CompletedTask;
    }

    public override void Update()
    {
        if (Game.isReady) Game.service.UpdateInFieldScene();
    }
}

public sealed class FieldSceneContext_Boy_1 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_1; }
public sealed class FieldSceneContext_Boy_2 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_2; }
public sealed class FieldSceneContext_Boy_3 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_3; }
public sealed class FieldSceneContext_Boy_4 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_4; }
public sealed class FieldSceneContext_Boy_5 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_5; }
public sealed class FieldSceneContext_Boy_6 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Boy_6; }
public sealed class FieldSceneContext_Girl_1 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Girl_1; }
public sealed class FieldSceneContext_Girl_2 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Girl_2; }
public sealed class FieldSceneContext_Girl_3 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Girl_3; }
public sealed class FieldSceneContext_Last_1 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_1; }
public sealed class FieldSceneContext_Last_2 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_2; }
public sealed class FieldSceneContext_Last_3 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_3; }
public sealed class FieldSceneContext_Last_4 : FieldSceneContext
{
    public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_4;
    protected override bool boostGem => true;
}
public sealed class FieldSceneContext_Last_5 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_5; }
public sealed class FieldSceneContext_Last_6 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.FieldScene_Last_6; }
public sealed class FieldSceneContext_Debug_1 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.DebugFieldScene_1; }
public sealed class FieldSceneContext_Debug_2 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.DebugFieldScene_2; }
public sealed class FieldSceneContext_Debug_3 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.DebugFieldScene_3; }
public sealed class FieldSceneContext_Debug_4 : FieldSceneContext { public override string fieldSceneName => Mirelo.SceneName.DebugFieldScene_4; }

/// <summary>Placeholder of the end-roll context (the end-roll work replaces it).</summary>
public sealed class EndRollSceneContext : DefaultSceneContext
{
    public override string SceneName() => Mirelo.SceneName.EndRollScene;
}
