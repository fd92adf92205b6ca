using Bramble;
using Bramble.Rendering;
using GameShell.Media;

namespace GameShell.TestBench;

/// <summary>
/// The SDK test bench scene: the camera with the screenshot and gallery components, the bench screen and the
/// desktop media panel beside its column.
/// </summary>
public static class BenchScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "SdkTestBench";

    /// <summary>Registers the scene with the engine's scene manager.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.Register(Name, _ => Build(engine));
    }

    /// <summary>Builds the scene's objects in the active scene.</summary>
    public static void Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var camera = engine.CreateObject("Main Camera");
        camera.AddComponent<Camera>();
        var gallery = camera.AddComponent<SaveImageToGallry>();
        camera.AddComponent<ScreenShot>().saveImageToGallry = gallery;
        engine.CreateObject("ListDemoManager").AddComponent<ListDemoManager>();
        engine.CreateObject("MediaPanel").AddComponent<BenchMediaPanel>();
    }
}
