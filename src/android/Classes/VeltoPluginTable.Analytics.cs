using static Bramble.Android.JavaTable;

namespace Bramble.Android;

internal static partial class VeltoPluginTable
{
    // One-way: the SDK answers nothing; the journal shows what was sent.
    private static void Analytics(JavaClassDefinition d) => d
        .VoidMethod("logPlayerInfo", [S, S, I, S, S], _ => { })
        .VoidMethod("logPlayerInfo", [S, S, I, S, S, HashMap], _ => { })
        .VoidMethod("setEventGlobalParams", [HashMap], _ => { })
        .VoidMethod("logCustomEvent", [S, S], _ => { })
        .VoidMethod("logCustomAFEvent", [S, S], _ => { })
        .VoidMethod("logStartLevel", [S], _ => { })
        .VoidMethod("logFinishLevel", [S], _ => { })
        .VoidMethod("logUnlockLevel", [S], _ => { })
        .VoidMethod("logSkipLevel", [S], _ => { })
        .VoidMethod("logSkinUsed", [S], _ => { })
        .VoidMethod("logAdEntrancePresent", [S], _ => { });
}
