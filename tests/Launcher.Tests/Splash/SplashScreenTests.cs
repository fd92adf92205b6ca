/*
 * Runs the splash screen in a headless engine against the SDK emulator and checks when it opens
 * the next scene. That takes two events, the end of the animation (OnAnimOver) and the SDK's
 * answer (isInit), and the tests bring them about in either order. Start builds the engine,
 * bridge, receiver and splash object, and has to be called first in each test. Answers can be
 * delayed or made to fail through the emulator profile, and the journal and the log show what was
 * called.
 */
using Bramble.Android;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;
using VeltoNS;

namespace GameShell.Launcher.Tests.Splash;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SplashGroup
{
    // The start flag and the update flag are class-level, so splash tests run one at a time.
    public const string Name = "splash";
}

[Collection(SplashGroup.Name)]
public sealed class SplashScreenTests : IDisposable
{
    /// <summary>
    /// These fields are filled by Start; Dispose relies on the host being there.
    /// </summary>
    private HeadlessHost _host = null!;
    private JavaBridge _bridge = null!;
    private SplashScreen _splash = null!;
    private UiImage _picture = null!;
    /// <summary>
    /// Counts how often the next scene is opened, so a second opening is noticed even though the
    /// active scene would look the same.
    /// </summary>
    private int _loadingOpened;

    public void Dispose() => _host.Dispose();

    private List<string> Log => _host.Memory.Entries.Select(e => e.Message).ToList();

    private bool InLoading => _host.Engine.Scenes.ActiveScene.Name == SplashScreen.NextScene;

    /// <summary>
    /// The profile callback runs before the bridge is attached, so delays and failures are in place
    /// for the first SDK call.
    /// </summary>
    private void Start(Action<SdkEmulatorProfile>? profile = null, SystemLanguage language = SystemLanguage.English)
    {
        var p = new SdkEmulatorProfile();
        profile?.Invoke(p);
        _host = new HeadlessHost(options: new EngineOptions { SystemLanguage = language });
        _bridge = JavaBridge.Attach(_host.Engine, p);

        // The facade's one-time initialisation put the receiver into whichever engine used it first.
        VeltoSdk.getInstance();
        if (VeltoCallbackManager.Instance is null)
        {
            _host.Engine.CreateObject(VeltoCallbackManager.ObjectName).AddComponent<VeltoCallbackManager>();
        }

        _host.Engine.Scenes.Register(SplashScreen.NextScene, _ => _loadingOpened++);
        var obj = _host.Engine.CreateObject("Splash");
        // Kept inactive until the image and both pictures are assigned, because the splash screen
        // picks its picture as it becomes active.
        obj.SetActive(false);
        _picture = obj.AddComponent<UiImage>();
        _splash = obj.AddComponent<SplashScreen>();
        _splash.splashImg = _picture;
        _splash.splashImgSprites = ["splash_cn.png", "splash_global.png"];
        obj.SetActive(true);
    }

    /// <summary>
    /// A new list on each read, in call order; take it once when comparing positions.
    /// </summary>
    private List<string> Calls => _bridge.Journal.Entries.Select(e => e.Method).ToList();

    [Fact]
    public void Sdk_answer_before_the_animation_ends_opens_Loading_in_the_same_call()
    {
        Start();
        _host.RunUntilOrThrow(() => _splash.isInit, TimeSpan.FromSeconds(10), "the SDK's answer");
        Assert.False(InLoading);

        // No frame is run between this call and the checks, so the scene has to open inside the
        // call itself.
        _splash.OnAnimOver();

        Assert.True(InLoading);
        Assert.Equal(1, _loadingOpened);
        Assert.True(SplashScreen.IsSDKInitSuccess);
        Assert.Contains("[SplashScreen]: velto sdk init success.", Log);
    }

    [Fact]
    public void Animation_ending_first_opens_Loading_in_the_frame_of_the_sdk_answer()
    {
        // One second of delay leaves time for the animation to end first.
        Start(p => p.AnswerSecondsByMessage["sdkInitSuccess"] = 1.0);
        _host.Step();
        _splash.OnAnimOver();
        Assert.False(InLoading);

        var frames = 0;
        // The check before each step catches a scene that opens ahead of the answer. When the loop
        // ends, no further frame is run, so both must have happened in the same one. The limit of
        // 1000 frames keeps a missing answer from hanging the test.
        while (!_splash.isInit && frames++ < 1000)
        {
            Assert.False(InLoading);
            _host.Step();
        }

        Assert.True(_splash.isInit);
        Assert.True(InLoading);
        Assert.Equal(1, _loadingOpened);
    }

    [Fact]
    public void Failed_start_still_opens_Loading_with_the_flag_false()
    {
        Start(p => p.Startup.Succeeds = false);
        // The animation is already over, so the failed answer is the one event still awaited.
        _splash.OnAnimOver();

        _host.RunUntilOrThrow(() => InLoading, TimeSpan.FromSeconds(10), "the scene Loading");

        Assert.False(SplashScreen.IsSDKInitSuccess);
        Assert.Contains(Log, l => l.StartsWith("[SplashScreen]: velto sdk init fail. : ", StringComparison.Ordinal) && l.Contains("sdk init failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Chinese without a script gets the global picture here, although the text tables treat it as
    /// simplified Chinese.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "splash_cn.png")]
    [InlineData(SystemLanguage.ChineseTraditional, "splash_global.png")]
    [InlineData(SystemLanguage.Chinese, "splash_global.png")]
    [InlineData(SystemLanguage.English, "splash_global.png")]
    public void Picture_zero_only_for_a_simplified_chinese_system(SystemLanguage language, string picture)
    {
        Start(language: language);

        Assert.Equal(picture, _picture.Picture);
    }

    [Fact]
    public void Init_waits_for_the_guide_page_and_app_init_follows_it()
    {
        Start(p => p.AnswerSecondsByMessage["showGuidPageViewSuccess"] = 1.0);
        // These frames must end before the guide page's one-second delay does, or init would
        // rightly have been called.
        _host.Steps(30);

        Assert.Contains("showGuidPageView", Calls);
        Assert.DoesNotContain("init", Calls);
        Assert.DoesNotContain(Log, l => l.StartsWith("showGuidPageView success: ", StringComparison.Ordinal));

        _host.RunUntilOrThrow(() => _splash.isInit, TimeSpan.FromSeconds(10), "the SDK's answer");

        var calls = Calls;
        var guide = calls.IndexOf("showGuidPageView");
        var init = calls.IndexOf("init");
        // Other custom events may be logged too, so the search goes by the first argument. If
        // app_init is absent the index is -1, and the order check below fails.
        var appInit = _bridge.Journal.Entries.ToList().FindIndex(e => e.Method == "logCustomEvent" && e.Arguments.Count > 0 && Equals(e.Arguments[0].Value, "app_init"));
        Assert.True(guide < init && init < appInit, string.Join(", ", calls));
        Assert.Equal(string.Empty, _bridge.Journal.Entries[appInit].Arguments[1].Value);
        Assert.Contains("showGuidPageView success: closed", Log);
    }

    [Fact]
    public void Package_update_report_sets_the_shared_flag()
    {
        // The flag is class-level and keeps its value between tests. Setting it to true first
        // proves that starting the splash screen clears it, so the later true must come from the
        // update report.
        GlobalStatic.isUpdateSuccess = true;
        Start(p => p.Startup.PackageUpdated = true);
        Assert.False(GlobalStatic.isUpdateSuccess);

        _host.RunUntilOrThrow(() => GlobalStatic.isUpdateSuccess, TimeSpan.FromSeconds(10), "the package update report");

        Assert.Contains("package update success", Log);
    }
}
