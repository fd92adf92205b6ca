using System.Globalization;
using Bramble.Logging;

namespace VeltoNS;

// Login results: the payload is the JSON object of a VeltoSdkAccessToken.
public sealed partial class VeltoCallbackManager
{
    /// <summary>Login answer of <c>login</c>.</summary>
    public void sdkLoginSuccess(string payload) => DeliverLogin(nameof(sdkLoginSuccess), payload, "sdkLogin:", "sdkLogin:", loginSuccessDelegate);

    /// <summary>Login answer of <c>loginWithDevice</c>.</summary>
    public void sdkLoginDeviceSuccess(string payload) => DeliverLogin(nameof(sdkLoginDeviceSuccess), payload, "sdkLoginDevice:", "sdkLogin:", loginDeviceSuccessDelegate);

    /// <summary>Login answer of <c>reLoginFlow</c>.</summary>
    public void reLoginFlowSuccess(string payload) => DeliverLogin(nameof(reLoginFlowSuccess), payload, "reLoginFlowSuccess:", "sdkLogin:", reLoginFlowSuccessDelegate);

    /// <summary>Login answer of <c>loginWithWeChat</c>.</summary>
    public void sdkLoginWeChatSuccess(string payload) => DeliverLogin(nameof(sdkLoginWeChatSuccess), payload, "sdkLoginWeChat:", "sdkLogin:", loginWeChatSuccessDelegate);

    /// <summary>Login answer of <c>loginWithMobile</c>.</summary>
    public void sdkLoginMobileSuccess(string payload) => DeliverLogin(nameof(sdkLoginMobileSuccess), payload, "sdkLoginMobile:", "sdkLogin:", loginMobileSuccessDelegate);

    /// <summary>Login answer of <c>showLoginUI</c>.</summary>
    public void sdkLoginUISuccess(string payload) => DeliverLogin(nameof(sdkLoginUISuccess), payload, "sdkLoginUISuccess:", "sdkLoginUI:", loginUISuccessDelegate);

    /// <summary>Login answer of <c>loginWithEmail</c>.</summary>
    public void sdkLoginEmailSuccess(string payload) => DeliverLogin(nameof(sdkLoginEmailSuccess), payload, "sdkLoginEmail:", "sdkLogin:", loginEmailSuccessDelegate);

    /// <summary>Login answer of <c>loginWithVisitor</c>.</summary>
    public void sdkLoginVisitorSuccess(string payload) => DeliverLogin(nameof(sdkLoginVisitorSuccess), payload, "sdkLoginVisitor:", "sdkLogin:", loginVisitorSuccessDelegate);

    /// <summary>Login answer of <c>autoLoginTouristWithUI</c>: not logged, and an empty payload delivers a result without a token.</summary>
    public void autoLoginTouristSuccess(string payload)
    {
        if (!RecordMapper.TryDecode<VeltoSdkAccessToken>(payload, out var token, out var error))
        {
            Drop(nameof(autoLoginTouristSuccess), error!);
            return;
        }

        Deliver(nameof(autoLoginTouristSuccess), autoLoginTouristWithUISuccessDelegate, new LoginSuccessResult(token));
    }

    private static void DeliverLogin(string handler, string? payload, string prefix, string countPrefix, Action<LoginSuccessResult>? slot)
    {
        payload ??= string.Empty;

        // The session token must never reach the log.
        Log.Info(prefix + SessionTokenMask.Apply(payload));
        if (!RecordMapper.TryDecode<VeltoSdkAccessToken>(payload, out var token, out var error))
        {
            Drop(handler, error!);
            return;
        }

        if (token is null)
        {
            Drop(handler, "the payload is empty, no access token");
            return;
        }

        Log.Info(countPrefix + (token.linkedAccount?.accounts?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        Log.Info(token.accountID ?? string.Empty);
        Deliver(handler, slot, new LoginSuccessResult(token));
    }
}
