/*
 * Checks how content reaches the engine from outside: bundles through WebRequest, over HTTP or
 * from a file, and scenes by name from a folder or the app package. Requests advance as the host
 * steps, so Run drives the host until a request is done. Scene tests write their files first and
 * then create the host with options that point to them. Failed loads must leave a readable reason
 * and, for scenes, the current scene untouched.
 */
using System.IO.Compression;
using Bramble.Content;
using Bramble.Hosting;
using Bramble.Logging;
using Bramble.Net;
using Bramble.Platform;
using Bramble.Ui;
using GameShell.Engine.Tests.Net;

namespace GameShell.Engine.Tests.Content;

/// <summary>
/// The server fixture is shared by the tests of this class, while xUnit creates a new instance per
/// test, so each test gets its own temporary folder, deleted in Dispose.
/// </summary>
public sealed class SceneAndBundleLoadingTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-scenes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Sends the request and steps the host until it is done; after ten seconds it throws, so a
    /// stuck request fails the test instead of hanging it.
    /// </summary>
    private static WebRequest Run(HeadlessHost host, WebRequest request)
    {
        request.Send();
        host.RunUntilOrThrow(() => request.IsDone, TimeSpan.FromSeconds(10), request.ToString());
        return request;
    }

    [Fact]
    public void A_content_bundle_request_yields_the_bundle_over_http_and_from_a_file()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(_dir, "initial.bramble3d");
        File.WriteAllBytes(path, ContentFixtures.Bundle());

        foreach (var url in new[] { fixture.Server.BaseUrl + "/initial.bramble3d", "file:///" + path })
        {
            using var request = Run(host, WebRequest.GetContentBundle(url));
            Assert.False(request.IsNetworkError, request.Error);
            Assert.NotNull(request.Bundle);
            Assert.Equal("Hint", request.Bundle.Instantiate("GameStart")!.Name);
        }
    }

    [Fact]
    public void A_content_bundle_request_fails_with_the_reason_when_the_body_is_no_bundle_or_an_error_page()
    {
        using var host = new HeadlessHost();
        using var garbage = Run(host, WebRequest.GetContentBundle(fixture.Server.BaseUrl + "/data"));
        using var missing = Run(host, WebRequest.GetContentBundle(fixture.Server.BaseUrl + "/status/404"));

        // The two failures set different flags. A body that arrives but can't be parsed counts as
        // a network error with the parser's reason, while a 404 answer counts as an HTTP error; in
        // both cases Bundle stays null.
        Assert.True(garbage.IsNetworkError);
        Assert.Null(garbage.Bundle);
        Assert.Contains("is not JSON", garbage.Error, StringComparison.Ordinal);
        Assert.True(missing.IsHttpError);
        Assert.Null(missing.Bundle);
    }

    /// <summary>
    /// Three dollar signs make three braces mark an inserted value, so the single and double braces
    /// of the JSON stay plain text.
    /// </summary>
    private static string SceneFile(string rootName) => $$$"""
        {"format": "bramble-scene", "version": 1, "objects": [
          {"name": "{{{rootName}}}", "components": [{"type": "Bramble.Ui.UiText", "values": {"Text": "{{{rootName}}}"}}]},
          {"name": "Second"}
        ]}
        """;

    [Fact]
    public void Scenes_open_by_name_from_a_folder_or_the_package_and_survivors_stay()
    {
        var folder = Path.Combine(_dir, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Splash.scene.json"), SceneFile("SplashRoot"));
        var package = Path.Combine(_dir, "app.zip");
        // The braces matter: the writer and then the archive are closed at the end of the block,
        // which completes the zip before the host is given its path.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(zip.CreateEntry("assets/Scenes/Loading.scene.json").Open());
            w.Write(SceneFile("LoadingRoot"));
        }

        // "Splash" exists in the folder alone and "Loading" in the package alone, so opening both
        // proves that the two places are searched.
        var options = new EngineOptions { PackagePath = package };
        options.SceneFolders.Add(folder);
        using var host = new HeadlessHost(options: options);
        var scenes = host.Engine.Scenes;

        Assert.True(scenes.Open("Splash"));
        var splashRoot = host.Engine.FindObject("SplashRoot")!;
        var keeper = host.Engine.CreateObject("VeltoManager");
        // The mark must be set before the next scene opens; SplashRoot has no such mark and is
        // gone after the change.
        keeper.SurviveSceneLoads();
        host.Step();

        Assert.True(scenes.Open("Loading"));
        host.Step();

        Assert.False(splashRoot.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Equal("Loading", scenes.ActiveScene.Name);
        // The kept object is alive and can be found by name, but it is not listed among the roots
        // of the new scene.
        Assert.Equal(["LoadingRoot", "Second"], scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.Equal("LoadingRoot", host.Engine.FindObject("LoadingRoot")!.GetComponent<UiText>()!.Text);
        Assert.Same(keeper, host.Engine.FindObject("VeltoManager"));
    }

    [Theory]
    [InlineData("{\"format\":\"bramble-content-bundle\",\"version\":1,\"templates\":{}}", "\"format\" must be \"bramble-scene\"")]
    [InlineData("{\"format\":\"bramble-scene\",\"version\":1,\"objects\":[{\"name\":\"\"}]}", "\"name\" must be a non-empty text")]
    [InlineData("\u0000\u0001", "is not JSON")]
    public void A_scene_file_not_of_the_format_is_logged_and_the_current_scene_stays(string content, string named)
    {
        var options = new EngineOptions();
        options.SceneFolders.Add(_dir);
        File.WriteAllText(Path.Combine(_dir, "Broken.scene.json"), content);
        using var host = new HeadlessHost(options: options);
        var before = host.Engine.Scenes.ActiveScene;
        host.Engine.CreateObject("StillHere");

        // The file is on disk, yet Exists answers false because its content is not a scene. Open
        // also returns false rather than throwing, including for a name with a path in it.
        Assert.False(host.Engine.Scenes.Exists("Broken"));
        Assert.False(host.Engine.Scenes.Open("Broken"));
        Assert.False(host.Engine.Scenes.Open("../Broken"));
        host.Step();

        // The same scene object is still active and its objects are alive, so a failed Open must
        // not unload anything first.
        Assert.Same(before, host.Engine.Scenes.ActiveScene);
        Assert.NotNull(host.Engine.FindObject("StillHere"));
        Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Broken", StringComparison.Ordinal) && e.Message.Contains(named, StringComparison.Ordinal));
    }
}
