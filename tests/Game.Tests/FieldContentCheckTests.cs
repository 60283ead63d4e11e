/*
 * Instantiates the field kit prefab from the repo's content in a headless world and uses
 * reflection to find reference fields left null. The constructor sets up the host and the content,
 * and Dispose takes them down again, since Oska's state is static and would otherwise carry over
 * into the next test.
 */
using System.Numerics;
using Engine;
using Engine.Testing;
using Mirelo;
using OskaFramework;

namespace Game.Tests;

/// <summary>The kit template has every part the controller and the states reach for.</summary>
public class FieldContentCheckTests : IDisposable
{
    readonly HeadlessHost _host;

    public FieldContentCheckTests()
    {
        Oska.Reset();
        _host = new HeadlessHost(contentPath: HeadlessHost.RepoContentPath());
        ContentSceneSource.Install(_host.world);
        _ = typeof(FieldSceneContext).Assembly;
    }

    public void Dispose()
    {
        _host.Dispose();
        Oska.Reset();
    }

    [Fact]
    public void The_kit_template_has_every_part_the_field_reaches_for()
    {
        var template = ContentLoader.current.GetPrefab(AssetAddress.FieldSceneKit);
        var kit = EngineObject.Instantiate(template).GetComponent<FieldSceneKit>()!;
        _host.Step(2);
        Assert.Empty(_host.world.errors);
        // Value types cannot be null, and fields marked NonSerialized and the two template holders
        // are left out; a null in any other public field is reported by its name.
        var missing = typeof(FieldSceneKit).GetFields()
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.FieldType.IsValueType && f.FieldType != typeof(FieldObjTemplates) && f.FieldType != typeof(FieldIconTemplates))
            .Where(f => f.GetValue(kit) is null)
            .Select(f => f.Name).ToList();
        Assert.Empty(missing);
        Assert.NotNull(kit.fieldCameraControl);
        Assert.Same(kit.thirdPersonCamera, kit.fieldCameraControl!.thirdPersonCamera);
        Assert.NotNull(kit.fieldCommandButton);
        Assert.Equal("MainCamera", kit.mainCamera!.tag);
        Assert.Equal("Player", kit.boyTemplate!.tag);
        Assert.Equal("Player", kit.girlPlayerTemplate!.tag);
        Assert.NotEqual("Player", kit.girlTemplate!.tag);
    }
}
