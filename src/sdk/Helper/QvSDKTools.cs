using System.Collections;
using System.Globalization;
using System.Text;
using Bramble;
using Bramble.Logging;
using Bramble.Tasks;

namespace VeltoNS;

/// <summary>The bridge's own log lines and a delayed call as a frame task. No state; main thread only.</summary>
public static class QvSDKTools
{
    /// <summary>
    /// Writes "QvLog{ lv=&lt;level&gt;[, msg=&lt;msg&gt;][, error=&lt;error&gt;] }" to the engine's log at information level,
    /// whatever the level says.
    /// </summary>
    public static void QvLog(QvSDKLogLevel level, VeltoSDKError? error, object? msg)
    {
        var line = new StringBuilder("QvLog{ lv=").Append(level.ToString());
        if (msg is not null)
        {
            line.Append(", msg=").Append(Convert.ToString(msg, CultureInfo.InvariantCulture));
        }

        if (error is not null)
        {
            line.Append(", error=").Append(error.ToString());
        }

        Log.Info(line.Append(" }").ToString());
    }

    /// <summary><see cref="QvLog"/> at level info without an error.</summary>
    public static void QvLogInfo(object? msg) => QvLog(QvSDKLogLevel.info, null, msg);

    /// <summary><see cref="QvLog"/> at level error.</summary>
    public static void QvLogError(VeltoSDKError? error, object? msg) => QvLog(QvSDKLogLevel.error, error, msg);

    /// <summary>
    /// A frame task that calls <paramref name="callBack"/> after <paramref name="time"/> seconds: exactly one frame
    /// below 0.01 s, real seconds with <paramref name="ignoreTimeScale"/>, otherwise game seconds (scaled).
    /// The caller starts it.
    /// </summary>
    public static IEnumerator RunAfter(float time, Action? callBack, bool ignoreTimeScale)
    {
        if (time < 0.01f)
        {
            yield return null;
        }
        else if (ignoreTimeScale)
        {
            var clock = Engine.Current.Time;
            var end = clock.RealTimeSinceStartup + time;
            while (clock.RealTimeSinceStartup < end)
            {
                yield return null;
            }
        }
        else
        {
            yield return new WaitForSeconds(time);
        }

        callBack?.Invoke();
    }
}
