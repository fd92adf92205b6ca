/*
 * Drives a launch up to each gate that stands before the archive downloads and answers its dialog
 * by clicking the real buttons. One test scripts how often the SDK start fails and counts the
 * calls against the presses. The other takes network, free space and served target from a table
 * and follows the launch through the prompt, then the storage check, to a quit or a running game.
 * The rows sit on both sides of each storage limit.
 */
using System.Globalization;
using Bramble.Platform;
using Bramble.Ui;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>The gates before the download pass: SDK start, mobile-network prompt and storage.</summary>
[Collection(LaunchGroup.Name)]
public sealed class LaunchGateTests
{
    private const long MegaByte = 1_048_576;

    // 0: the splash's start succeeded; 1: the splash's failed and the gate's own start succeeds; 3: the gate's
    // start fails twice more, each failure waiting on the "RETRY" dialog.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Sdk_gate_retries_init_only_after_a_failed_splash_start_and_each_RETRY_calls_it_once(int failures)
    {
        using var rig = LaunchRig.Create().Start(profile: p => p.Startup.FailuresBeforeSuccess = failures);
        // The splash makes the first call, so its flag is set only when no failure is scripted.
        Assert.Equal(failures == 0, SplashScreen.IsSDKInitSuccess);

        // Two calls, the splash's and the gate's own, have failed by the time the first dialog
        // shows, so counting starts at 2. With 3 failures the presses see 2 and 3 calls and leave
        // 3 and 4; with 0 or 1 the loop does not run.
        for (var press = 2; press <= failures; press++)
        {
            rig.RunUntil(() => rig.DialogShows("NOAVAILABLENET"), "the no-network dialog");
            Assert.False(rig.CancelShown);
            Assert.Equal(rig.TextOf("RETRY"), rig.Entry.SceneObject.Find("Hint/Frame/BtnTrans/ConfirmBtn/Text")!.GetComponent<UiText>()!.Text);
            Assert.Equal(press, rig.InitCalls);
            Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_start");
            rig.PressConfirm();
            // Checked with no frame run since the press, so the click itself must make the call.
            Assert.Equal(press + 1, rig.InitCalls);
        }

        rig.RunUntil(() => rig.Events.Any(e => e.Name == "hotpatch_start"), "the gate to pass");
        // Each scripted failure costs one call and the success one more: 3 failures give 4 calls.
        Assert.Equal(failures + 1, rig.InitCalls);
        // The splash's own call is not a retry, so the calls after it equal the number of
        // failures.
        Assert.Equal(failures, rig.Log.Count(l => l == "[GameEntry]: retry init sdk."));
        Assert.Equal(failures, rig.Log.Count(l => l.StartsWith("[SplashScreen]: velto sdk init fail. : ", StringComparison.Ordinal)));
        Assert.Equal(rig.TextOf("CHECKRESOURCEUPDATE"), rig.Progress.Text);
        Assert.Equal("100000001", rig.Entry.puidTxt!.Text);
    }

    public enum Target
    {
        Release2,
        Release2Of40Megabytes,
        Release1,
    }

    /// <summary>
    /// A 40 MB download needs 80 MB: 80 free passes and 79 is refused. A target with nothing to
    /// download still needs some room: 11 free passes and 10 is refused. No network at all prompts
    /// just as a carrier network does.
    /// </summary>
    public static TheoryData<Reachability, long, Target, int?, bool, bool> NetworkAndStorage => new()
    {
        // network, free MB, target, figure in the prompt (none: no prompt), cancel the prompt, storage refused
        { Reachability.LocalNetwork, 4096, Target.Release2, null, false, false },
        { Reachability.Carrier, 80, Target.Release2Of40Megabytes, 80, false, false },
        { Reachability.Carrier, 79, Target.Release2Of40Megabytes, 80, false, true },
        { Reachability.None, 80, Target.Release2Of40Megabytes, 80, false, false },
        { Reachability.None, 4096, Target.Release2Of40Megabytes, 80, true, false },
        { Reachability.Carrier, 11, Target.Release1, null, false, false },
        { Reachability.Carrier, 10, Target.Release1, null, false, true },
    };

    [Theory]
    [MemberData(nameof(NetworkAndStorage))]
    public void Prompt_off_a_local_network_and_the_storage_gate_use_twice_the_download_size(
        Reachability network, long free, Target target, int? figure, bool cancelPrompt, bool refused)
    {
        using var rig = LaunchRig.Create();
        if (target == Target.Release2Of40Megabytes)
        {
            // Sizes only feed the figures (the real archives are small): 40 MB in all. A size bounds what is
            // read, so no archive is listed smaller than it is.
            rig.ServeTarget(r =>
            {
                var assets = r["AllAssetDatas"]!.AsArray();
                // The first size is what is left of 40 MB after the other two, so the sum is exact
                // and its double is exactly 80.
                assets[0]!["AssetSize"] = (40 * MegaByte) - (long)assets[1]!["AssetSize"]! - (long)assets[2]!["AssetSize"]!;
            });
        }
        else if (target == Target.Release1)
        {
            // The packaged release is served as the target, so the download size is 0 and no
            // prompt is due even on a carrier network.
            rig.ServeTargetText(File.ReadAllText(rig.Release1RecordPath));
        }

        rig.Start(network, free);
        // The figure the storage log line must show; -1 skips that check for the plain release 2,
        // whose size depends on the archives built.
        var need = target switch { Target.Release1 => 0, Target.Release2Of40Megabytes => 80, _ => -1 };
        // The row holds the doubled figure, so 80 is halved again and the prompt must read 40.00.
        if (figure is { } shown)
        {
            rig.RunUntil(() => rig.UpdateForm.ActiveSelf, "the mobile-network prompt");
            // The prompt is in the player's language and names what is downloaded; the log keeps the doubled figure.
            Assert.Equal(
                string.Format(CultureInfo.InvariantCulture, "You are on a mobile network. Download the update over your mobile data? This update is about {0}\u00A0MB.", (shown / 2.0).ToString("0.00", CultureInfo.InvariantCulture)),
                rig.UpdateForm.Find("Frame/Titletxt")!.GetComponent<UiText>()!.Text);
            Assert.Contains("hotupdate size is " + shown + "mb", rig.Log);
            // The event must wait for the player's answer; it is checked again after a cancel,
            // where it must not come at all.
            Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_json_success");
            rig.UpdateForm.Find(cancelPrompt ? "Frame/CancelBtn" : "Frame/ConfirmBtn")!.GetComponent<UiButton>()!.Click();
            // The id goes as a number, not as a text.
            Assert.Equal(
                cancelPrompt ? ["{\"id\":1}", "{\"id\":2}"] : ["{\"id\":1}", "{\"id\":3}"],
                rig.Bridge.Journal.Calls("logCustomEvent").Where(c => c.ArgumentValues[0] == "Kae_updatebox").Select(c => c.ArgumentValues[1]));
            if (cancelPrompt)
            {
                Assert.True(rig.Host.Engine.QuitRequested);
                Assert.Contains("cancel equip", rig.Log);
                Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_json_success");
                // A cancelled launch never gets to the storage gate, so none of the checks below
                // apply to it.
                return;
            }

            Assert.False(rig.UpdateForm.ActiveSelf);
        }

        if (refused)
        {
            rig.RunUntil(() => rig.DialogShows("DISKSPACENOTENOUGH"), "the storage dialog");
            Assert.False(rig.CancelShown);
            Assert.False(rig.Host.Engine.QuitRequested);
            rig.PressConfirm();
            Assert.True(rig.Host.Engine.QuitRequested);
            // A few more frames give a download that ignored the refusal the chance to send its
            // request.
            rig.Host.Steps(5);
            Assert.Empty(rig.ArchiveGets());
        }
        else
        {
            rig.RunUntil(() => rig.GameRunning, "the game to start");
            Assert.Equal(target == Target.Release1 ? "1" : "2", rig.RunningRelease);
        }

        if (need >= 0)
        {
            Assert.Contains(string.Format(CultureInfo.InvariantCulture, "[GameEntry]: 检测磁盘空间状态，剩余：{0}M, 需要：{1}", free, need), rig.Log);
        }

        // Rows without a figure must leave no trace of the prompt, neither its event nor its log
        // line.
        if (figure is null)
        {
            Assert.DoesNotContain(rig.Events, e => e.Name == "Kae_updatebox");
            Assert.DoesNotContain(rig.Log, l => l.StartsWith("hotupdate size is ", StringComparison.Ordinal));
        }
    }
}
