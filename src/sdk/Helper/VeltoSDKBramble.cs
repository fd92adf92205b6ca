using System.Collections;
using Bramble.Scenes;
using Bramble.Tasks;

namespace VeltoNS;

/// <summary>
/// A scene component that gets the SDK working without glue code: on its first frame it starts the SDK and
/// logs the player in once the start-up has answered, keeps the login result and the product catalogue,
/// offers one-call purchases and advertisements, and republishes the SDK's advertisement and purchase events
/// as game events. The first live copy is <see cref="instance"/> and survives scene loads. Main thread only.
/// </summary>
public sealed partial class VeltoSDKBramble : Component, VeltoRewardedVideoListener, VeltoInterstitialAdListener, VeltoNativeAdListener
{
#pragma warning disable CA2211 // The class-level slot is part of the component's interface.
    /// <summary>The first live component; later copies do not take it over.</summary>
    public static VeltoSDKBramble? instance;
#pragma warning restore CA2211

    private const float LoginWaitSeconds = 6f;

#pragma warning disable CA1051 // Public fields of the component that the scene and the game's code use.
    /// <summary>Fired with every unconsumed-items update from the SDK; shipping and consuming them is the game's business.</summary>
    public UnconsumedItemsShippingEvent? onUnconsumedItemsShippingEvent = new();

    /// <summary>The SDK start-up reported success.</summary>
    public bool sdkInitialized;

    /// <summary>Result of the last successful login; null before. Never cleared, also not by a logout.</summary>
    public LoginSuccessResult? loginResult;
#pragma warning restore CA1051

    private bool loginProcessing;

    private List<VeltoSDKPaymentItemDetails>? productCatelogCache;

    private static VeltoBase Sdk => VeltoSdk.getInstance();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (instance != null)
        {
            return;
        }

        loginResult = null;
        instance = this;
        SceneObject.SurviveSceneLoads();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!sdkInitialized)
        {
            Sdk.init(
                _ =>
                {
                    QvSDKTools.QvLogInfo("initSuccess");
                    sdkInitialized = true;
                    StartLogin(null, null);
                },
                error =>
                {
                    // A failed start-up still leads to one login attempt.
                    QvSDKTools.QvLogError(error, "initFailed");
                    StartLogin(null, null);
                });
        }

        SetUnconsumedItemUpdatedListener();
        setRewardedVideoListener();
        setInterstitialAdListener();
        setNativeAdListener();
    }

    /// <summary>Logs the player in, or hands over the stored result when there is one.</summary>
    public void login(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed) => StartLogin(success, failed);

    /// <summary>Delivers the catalogue: from the cache when there is one, else from the SDK (logging in first if needed).</summary>
    public void FetchItemCatelog(Action<List<VeltoSDKPaymentItemDetails>>? success, Action<VeltoSDKError?>? failed)
    {
        if (productCatelogCache is not null)
        {
            success?.Invoke(productCatelogCache);
            return;
        }

        if (loginResult is not null)
        {
            FetchItemCatelogDirectly(success, failed);
            return;
        }

        StartLogin(_ => FetchItemCatelogDirectly(success, failed), error => failed?.Invoke(error));
    }

    /// <summary>Asks the SDK for the catalogue and replaces the cache with the answer.</summary>
    public void FetchItemCatelogDirectly(Action<List<VeltoSDKPaymentItemDetails>>? success, Action<VeltoSDKError?>? failed)
    {
        QvSDKTools.QvLogInfo("callFetchItemDetails");

        // The SDK answers whoever registered last, so two requests out at once (the one after every login and a
        // caller's) would both answer the later caller; each request ends with one callback only.
        var answered = false;
        Sdk.fetchPaymentItemDetails(
            items =>
            {
                QvSDKTools.QvLogInfo("callFetchItemDetailsSuccess");
                productCatelogCache = items;
                if (!answered)
                {
                    answered = true;
                    success?.Invoke(items);
                }
            },
            error =>
            {
                if (!answered)
                {
                    answered = true;
                    failed?.Invoke(error);
                }
            });
    }

#pragma warning disable CA1822 // The game calls this on the component.
    /// <summary>
    /// Starts the payment of <paramref name="item"/>; <paramref name="processingEndcallback"/> gets the payment info
    /// and null when the payment went into processing, or the error when it failed.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="item"/> is null.</exception>
    public void BuyItem(VeltoSDKPaymentItemDetails item, Action<VeltoSDKPaymentInfo?, VeltoSDKError?>? processingEndcallback)
    {
        ArgumentNullException.ThrowIfNull(item);
        var itemID = item.itemID;
        var startInfo = new VeltoSDKStartPaymentInfo(itemID, null, null, null, null, null);
        QvSDKTools.QvLogInfo("callStartPayment_" + itemID);
        Sdk.startPayment(
            startInfo,
            info =>
            {
                QvSDKTools.QvLogInfo("paymentProcessing_" + itemID);
                processingEndcallback?.Invoke(info, null);
            },
            (info, error) =>
            {
                QvSDKTools.QvLogError(error, "paymentFailed_" + itemID);
                processingEndcallback?.Invoke(info, error);
            });
    }
#pragma warning restore CA1822

    /// <summary>Registers with the facade for unconsumed-items updates, which fire <see cref="onUnconsumedItemsShippingEvent"/>.</summary>
    public void SetUnconsumedItemUpdatedListener()
    {
        QvSDKTools.QvLogInfo("callSetUnconsumedItemUpdatedListener");
        Sdk.setUnconsumedItemUpdatedListener(items => onUnconsumedItemsShippingEvent?.Invoke(items));
    }

    /// <summary>Makes this component the facade's rewarded-video listener.</summary>
    public void setRewardedVideoListener() => Sdk.setRewardedVideoListener(this);

    /// <summary>Makes this component the facade's interstitial listener.</summary>
    public void setInterstitialAdListener() => Sdk.setInterstitialAdListener(this);

    /// <summary>Makes this component the facade's native-ad listener.</summary>
    public void setNativeAdListener() => Sdk.setNativeAdListener(this);

    private void StartLogin(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed) =>
        StartTask(LoginTask(success, failed));

    private IEnumerator LoginTask(Action<LoginSuccessResult>? success, Action<VeltoSDKError?>? failed)
    {
        if (loginProcessing)
        {
            // Whether or not that login has finished, go on after the wait (a second request if still no result).
            QvSDKTools.QvLogInfo("loginProcessing");
            yield return new WaitForSeconds(LoginWaitSeconds);
        }

        if (loginResult is not null)
        {
            QvSDKTools.QvLogInfo("alreadyLoggedIn");
            success?.Invoke(loginResult);
            yield break;
        }

        yield return null;
        QvSDKTools.QvLogInfo("callLogin");
        loginProcessing = true;

        // As with the catalogue: an overlapping second request would hand both answers to this one's handlers.
        // The caller hears once; but a success after an earlier failure is still the player's login and is kept.
        var answered = false;
        Sdk.login(
            result =>
            {
                if (answered && loginResult is not null)
                {
                    return;
                }

                var first = !answered;
                answered = true;
                loginProcessing = false;
                QvSDKTools.QvLogInfo("loginSuccess");
                loginResult = result;
                FetchItemCatelog(null, null);
                if (first)
                {
                    success?.Invoke(result);
                }
            },
            error =>
            {
                if (answered)
                {
                    return;
                }

                answered = true;
                loginProcessing = false;
                QvSDKTools.QvLogError(error, "loginFailed");
                failed?.Invoke(error);
            });
    }
}
