/*
 * Builds the engine shared by the media tests and owns the temporary folder beneath it. The
 * constructor goes from folder to host to render services to bridge, since each step uses an
 * earlier one. Tests drive frames through Host and read results from Render, Bridge, Messages and
 * the disk.
 */
using Bramble;
using Bramble.Android;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Rendering;
using Bramble.Scenes;
using Bramble.Window.Software;

namespace GameShell.Media.Tests;

/// <summary>A headless host with a persistent data folder of its own, in-memory render services and the Java bridge.</summary>
internal sealed class MediaHost : IDisposable
{
    public MediaHost(int screenWidth = 1080, int screenHeight = 1920)
    {
        // A unique folder for each instance keeps tests from seeing each other's files.
        Root = Directory.CreateTempSubdirectory("media-tests-").FullName;
        Host = new HeadlessHost(options: new EngineOptions { PersistentDataPath = Path.Combine(Root, "persistent") });
        Software = new SoftwareRenderServices(Host.Engine.Log, Host.Engine.Paths.PersistentDataPath, screenWidth, screenHeight);
        Software.Attach(Host.Engine);
        Render = new RecordingRenderServices(Software);
        // Registered after Attach, so code asking for IRenderServices gets the recorder, which
        // wraps the software services.
        Host.Engine.SetService<IRenderServices>(Render);
        Bridge = JavaBridge.Attach(Host.Engine);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public string Persistent => Engine.Paths.PersistentDataPath;

    public SoftwareRenderServices Software { get; }

    public RecordingRenderServices Render { get; }

    public JavaBridge Bridge { get; }

    public IReadOnlyList<string> Messages => Host.Memory.Messages;

    public T Add<T>(string name)
        where T : Component, new() => Engine.CreateObject(name).AddComponent<T>();

    public void Dispose()
    {
        // The host goes first, so that it no longer works in the folder when that is deleted.
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
