using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Bramble.Hosting;
using Bramble.Logging;
using VeltoNS;

// Throughput of SDK message decoding and delivery: each case calls one receiver handler with a fixed payload,
// first directly (decode + delivery), then through the engine's message queue (what the platform does).
using var host = new HeadlessHost();
host.Engine.Log.RemoveSink(host.Memory);
host.Engine.Log.AddSink(new DiscardSink());
typeof(VeltoBase).GetMethod("InitCallbackManager", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
var receiver = VeltoCallbackManager.Instance!;

long delivered = 0;
VeltoCallbackManager.loginSuccessDelegate = r => delivered += r.accessToken is null ? 0 : 1;
VeltoCallbackManager.fetchAllPurchasedItemSuccessDelegate = items => delivered += items.Count;
VeltoCallbackManager.setIngameParamsUpdatedListenerDelegate(map => delivered += map.Count);

const string login = """{"accountID":"100200300","sessionToken":"eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMDAyMDAzMDAifQ.c2lnbmF0dXJl","linkedAccount":{"accounts":[{"accountType":1},{"accountType":4},{"accountType":5}]},"lastLoginTimestamp":"1766448000000","currentNickName":"Player One"}""";
var purchases = JsonValueWriter.Write(Enumerable.Range(0, 50).Select(i => (object?)RecordJsonText.Of(
    new VeltoSDKPaymentItemDetails("item." + i, "Item " + i, 100 * i, "CNY", "¥" + i, PaymentItemType.PaymentItemTypeConsumable))).ToList());
purchases = JsonValueWriter.Write(Enumerable.Range(0, 50).Select(i => (object?)("{\"itemID\":\"gem." + i + "\",\"sdkOrderID\":\"sdk-" + (9000 + i) + "\",\"purchaseTimeMS\":1766448000" + i.ToString("000", CultureInfo.InvariantCulture) + ",\"consumeTimeMS\":0,\"cpOrderID\":\"cp-" + i + "\",\"consumeState\":0}")).ToList());
var sticky = JsonValueWriter.Write(Enumerable.Range(0, 20).ToDictionary(i => "param_" + i, i => (object?)("value-" + i)));

var cases = new (string Name, string Handler, string Payload, Action<string> Direct)[]
{
    ("login message", "sdkLoginSuccess", login, receiver.sdkLoginSuccess),
    ("50 purchased items", "fetchAllPurchasedItems", purchases, receiver.fetchAllPurchasedItems),
    ("sticky map of 20 texts", "inGameOnlineParams", sticky, receiver.inGameOnlineParams),
};

Console.WriteLine("case                     payload B   direct msg/s   alloc B/msg   via engine msg/s");
foreach (var (name, handler, payload, direct) in cases)
{
    var directRate = Measure(() => direct(payload), 1);
    var before = GC.GetAllocatedBytesForCurrentThread();
    const int probe = 2000;
    for (var i = 0; i < probe; i++)
    {
        direct(payload);
    }

    var perMessage = (GC.GetAllocatedBytesForCurrentThread() - before) / probe;

    // 100 messages per frame, as a burst of SDK answers would arrive.
    var engineRate = Measure(
        () =>
        {
            for (var i = 0; i < 100; i++)
            {
                host.Engine.SendMessage(VeltoCallbackManager.ObjectName, handler, payload);
            }

            host.Step();
        },
        100);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-24} {payload.Length,9} {directRate,14:N0} {perMessage,13:N0} {engineRate,18:N0}"));
}

Console.WriteLine("delivered " + delivered.ToString(CultureInfo.InvariantCulture));

static double Measure(Action run, int messagesPerRun)
{
    // Long enough for the JIT to settle on its optimised code.
    var warmup = Stopwatch.StartNew();
    while (warmup.Elapsed < TimeSpan.FromMilliseconds(600))
    {
        run();
    }

    var rates = new List<double>();
    for (var round = 0; round < 5; round++)
    {
        var watch = Stopwatch.StartNew();
        long runs = 0;
        while (watch.Elapsed < TimeSpan.FromMilliseconds(400))
        {
            run();
            runs++;
        }

        rates.Add(runs * messagesPerRun / watch.Elapsed.TotalSeconds);
    }

    rates.Sort();
    return rates[rates.Count / 2];
}

internal sealed class DiscardSink : ILogSink
{
    public void Write(LogEntry entry)
    {
    }
}
