namespace VeltoNS;

// Messages whose payload is the JSON object of one record; an empty payload delivers no record.
public sealed partial class VeltoCallbackManager
{
    /// <summary>Delivers the decoded <see cref="VeltoSdkAccessToken"/> to <see cref="switchAccountSuccessDelegate"/>.</summary>
    public void switchAccountSuccess(string payload) => DeliverRecord(nameof(switchAccountSuccess), payload, switchAccountSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKIdCardInfo"/> to <see cref="fetchIdCardInfoSuccessDelegate"/>.</summary>
    public void fetchIdCardInfoSuccess(string payload) => DeliverRecord(nameof(fetchIdCardInfoSuccess), payload, fetchIdCardInfoSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKRealnameInfo"/> to <see cref="queryRealnameInfoSuccessDelegate"/>.</summary>
    public void queryRealnameInfoSuccess(string payload) => DeliverRecord(nameof(queryRealnameInfoSuccess), payload, queryRealnameInfoSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKRealnameInfo"/> to <see cref="realnameAuthenticationSuccessDelegate"/>.</summary>
    public void realnameAuthenticationSuccess(string payload) => DeliverRecord(nameof(realnameAuthenticationSuccess), payload, realnameAuthenticationSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKRealnamePaidAmountInfo"/> to <see cref="fetchPaidAmountMonthlySuccessDelegate"/>.</summary>
    public void fetchPaidAmountMonthlySuccess(string payload) => DeliverRecord(nameof(fetchPaidAmountMonthlySuccess), payload, fetchPaidAmountMonthlySuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKPaymentInfo"/> to <see cref="paymentProcessingWithPaymentInfoDelegate"/>.</summary>
    public void paymentProcessing(string payload) => DeliverRecord(nameof(paymentProcessing), payload, paymentProcessingWithPaymentInfoDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKRanking"/> to <see cref="fetchRankingSuccessDelegate"/>.</summary>
    public void fetchRankingSuccess(string payload) => DeliverRecord(nameof(fetchRankingSuccess), payload, fetchRankingSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoSDKCloudCache"/> to <see cref="getCloudCacheSuccessDelegate"/>.</summary>
    public void getCloudCacheSuccess(string payload) => DeliverRecord(nameof(getCloudCacheSuccess), payload, getCloudCacheSuccessDelegate);

    /// <summary>Delivers the decoded <see cref="VeltoIPv4Info"/> to <see cref="fetchIPv4InfoSuccessDelegate"/>.</summary>
    public void fetchIPv4InfoSuccess(string payload) => DeliverRecord(nameof(fetchIPv4InfoSuccess), payload, fetchIPv4InfoSuccessDelegate);
}
