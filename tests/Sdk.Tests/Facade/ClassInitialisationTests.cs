using System.Reflection;
using System.Runtime.Loader;
using Bramble.Hosting;
using GameShell.Sdk.Tests.Receiver;

namespace GameShell.Sdk.Tests.Facade;

/// <summary>
/// The facade's class initialisation runs once per process. A process is simulated by loading the SDK assembly
/// into a load context of its own (the engine and the bridge stay shared), so its class-level state starts fresh.
/// </summary>
[Collection(ReceiverSerialGroup.Name)]
public sealed class ClassInitialisationTests
{
    private static readonly string[] ClassInitLines =
        ["static VeltoAndroid", "InitCallbackManager", "PluginSDK-version-1.0.0", "static VeltoAndroid success"];

    [Fact]
    public void Runs_once_with_its_lines_before_the_first_operations_own_line()
    {
        using var host = new HeadlessHost();
        FacadeHost.AttachBridge(host.Engine);
        var context = new FreshSdkContext();
        try
        {
            var sdkType = context.Sdk.GetType("VeltoNS.VeltoSdk", throwOnError: true)!;
            var getInstance = sdkType.GetMethod("getInstance")!;
            var init = sdkType.GetMethods().Single(m => m.Name == "init" && m.GetParameters().Length == 2);

            Assert.Empty(host.Memory.Messages);
            var first = getInstance.Invoke(null, null);
            init.Invoke(first, [null, null]);
            var second = getInstance.Invoke(null, null);
            init.Invoke(second, [null, null]);

            Assert.Same(first, second);
            string[] initLines = ["static VeltoAndroid init", "static VeltoAndroid _init -1", "static VeltoAndroid _init -2", "static VeltoAndroid _init -3"];
            Assert.Equal([.. ClassInitLines, .. initLines, .. initLines], host.Memory.Messages);

            // The receiver it created carries the SDK's messages in this engine.
            var receiverType = context.Sdk.GetType("VeltoNS.VeltoCallbackManager", throwOnError: true)!;
            Assert.NotNull(receiverType.GetProperty("Instance")!.GetValue(null));
            Assert.NotNull(host.Engine.FindObject("VeltoManager"));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void A_first_use_on_a_thread_without_an_engine_leaves_the_facade_working_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        FacadeHost.AttachBridge(host.Engine);
        var context = new FreshSdkContext();
        try
        {
            var sdkType = context.Sdk.GetType("VeltoNS.VeltoSdk", throwOnError: true)!;
            var getInstance = sdkType.GetMethod("getInstance")!;
            Exception? offThread = null;
            var worker = new Thread(() =>
            {
                try
                {
                    getInstance.Invoke(null, null);
                }
                catch (TargetInvocationException ex)
                {
                    offThread = ex.InnerException;
                }
            });
            worker.Start();
            worker.Join();
            Assert.Null(offThread);

            // Back on the main thread the facade works and its receiver exists in this engine.
            var sdk = getInstance.Invoke(null, null);
            var puid = sdkType.GetMethod("getPuid")!;
            Assert.NotNull(puid.Invoke(sdk, null));
            var receiverType = context.Sdk.GetType("VeltoNS.VeltoCallbackManager", throwOnError: true)!;
            Assert.NotNull(receiverType.GetProperty("Instance")!.GetValue(null));
            Assert.NotNull(host.Engine.FindObject("VeltoManager"));
        }
        finally
        {
            context.Unload();
        }
    }

    private sealed class FreshSdkContext : AssemblyLoadContext
    {
        public FreshSdkContext()
            : base("fresh sdk", isCollectible: true)
        {
            Sdk = LoadFromAssemblyPath(typeof(VeltoNS.VeltoSdk).Assembly.Location);
        }

        public Assembly Sdk { get; }

        // Everything but the SDK comes from the default context, so the engine and the bridge are shared.
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
