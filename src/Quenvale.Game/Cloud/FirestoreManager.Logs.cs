using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// Purchase records, offer activities and feedback: append-only logs of the player in the cloud.
public partial class FirestoreManager
{
    /// <summary>Records a new purchase in the list, the local database and "IapHistory" (callers pass retrying false).</summary>
    public void AddPurchaseLog(StorePurchaseLog purchaseLog, bool retrying = false) => AddPurchaseLog(purchaseLog, retrying, 0);

    private void AddPurchaseLog(StorePurchaseLog purchaseLog, bool retrying, int permissionRepeats)
    {
        if (!retrying)
        {
            storePurchaseLogs.Add(purchaseLog);
            host.AddPurchaseLogRow(purchaseLog);
        }
        var doc = Doc(StorePurchaseLogFirestoreData.From(purchaseLog));
        db.Add(PURCHASE_HISTORY_COLLECTION_NAME, doc, result =>
        {
            if (result.Error is { } error && !AwaitSignInIfOffline(error, "AddPurchaseLog", () => AddPurchaseLog(purchaseLog, true, 0)))
                HandleFailure(error, "AddPurchaseLog: {0}", permissionRepeats, n => AddPurchaseLog(purchaseLog, true, n));
        });
    }

    /// <summary>
    /// Fills <see cref="storePurchaseLogs"/> from the local cache, or from "IapHistory" when the cache is empty
    /// (a reinstall), then sets <see cref="IsStorePurchaseLogsReady"/>.
    /// </summary>
    public void FetchAllPurchaseLogsIfNeeded() => FetchAllPurchaseLogsIfNeeded(0);

    private void FetchAllPurchaseLogsIfNeeded(int permissionRepeats)
    {
        IsStorePurchaseLogsReady = false;
        host.LoadCachedPurchaseLogs(cached =>
        {
            storePurchaseLogs.Clear();
            storePurchaseLogs.AddRange(cached);
            if (storePurchaseLogs.Count > 0)
            {
                IsStorePurchaseLogsReady = true;
                return;
            }
            var userId = host.CurrentUser?.id ?? _boundPlayerId;
            var query = new CloudQuery(PURCHASE_HISTORY_COLLECTION_NAME).WhereEqualTo("UserId", userId);
            db.Query(query, ReadSource.Default, result =>
            {
                if (result.Error is { } error)
                {
                    // Offline before any sign-in no read can be had: the local records (none) stand, without an error.
                    if (error.Code == CloudErrorCode.PermissionDenied && !host.IsOnline)
                    {
                        L.E("FetchAllPurchaseLogsIfNeeded: offline and not signed in; the local records stand");
                        IsStorePurchaseLogsReady = true;
                        return;
                    }
                    // Past the sign-in repeats the local records (none) stand, so nothing waits for them for good.
                    HandleFailure(error, "FetchAllPurchaseLogsIfNeeded: {0}", permissionRepeats, FetchAllPurchaseLogsIfNeeded,
                        onGiveUp: () => IsStorePurchaseLogsReady = true);
                    return;
                }
                foreach (var d in result.Value!.Documents)
                    if (d.ToObject<StorePurchaseLogFirestoreData>() is { } data) storePurchaseLogs.Add(data.ToStorePurchaseLog());
                IsStorePurchaseLogsReady = true;
                host.CachePurchaseLogs(storePurchaseLogs.ToArray());
            });
        });
    }

    /// <summary>Records a new offer activity in the list, the local database and "OfferActivities" (callers pass retrying false).</summary>
    public void AddOfferActivity(OfferActivity offerActivity, bool retrying = false) => AddOfferActivity(offerActivity, retrying, 0);

    private void AddOfferActivity(OfferActivity offerActivity, bool retrying, int permissionRepeats)
    {
        if (!retrying)
        {
            offerActivities.Add(offerActivity);
            host.AddOfferActivityRow(offerActivity);
        }
        db.Add(OFFER_ACTIVITIES_COLLECTION_NAME, Doc(offerActivity), result =>
        {
            if (result.Error is { } error && !AwaitSignInIfOffline(error, "AddOfferActivity", () => AddOfferActivity(offerActivity, true, 0)))
                HandleFailure(error, "AddOfferActivity: {0}", permissionRepeats, n => AddOfferActivity(offerActivity, true, n));
        });
    }

    /// <summary>Fills <see cref="offerActivities"/> (online from "OfferActivities", offline from the cache), then calls <paramref name="onReady"/>.</summary>
    public void FetchOfferActivities(Action? onReady) => FetchOfferActivities(onReady, 0);

    private void FetchOfferActivities(Action? onReady, int permissionRepeats)
    {
        host.LoadCachedOfferActivities(cached =>
        {
            offerActivities.Clear();
            if (!host.IsOnline)
            {
                offerActivities.AddRange(cached);
                onReady?.Invoke();
                return;
            }
            var userId = host.CurrentUser?.id ?? _boundPlayerId;
            db.Query(new CloudQuery(OFFER_ACTIVITIES_COLLECTION_NAME).WhereEqualTo("userId", userId), ReadSource.Default, result =>
            {
                if (result.Error is { } error)
                {
                    HandleFailure(error, "FetchOfferActivities: {0}", permissionRepeats, n => FetchOfferActivities(onReady, n));
                    return;
                }
                foreach (var d in result.Value!.Documents)
                    if (d.ToObject<OfferActivity>() is { } activity) offerActivities.Add(activity);
                // Activities recorded offline in an earlier run that never reached the cloud go up now.
                foreach (var local in cached)
                    if (local.userId == userId && !offerActivities.Any(a => a.offerId == local.offerId && a.startTime == local.startTime))
                    {
                        offerActivities.Add(local);
                        AddOfferActivity(local, true);
                    }
                host.CacheOfferActivities(offerActivities.ToArray());
                onReady?.Invoke();
            });
        });
    }

    /// <summary>A feedback message of the current player, stamped now.</summary>
    public Feedback Feedback(string message) => Cloud.Feedback.Create(host.CurrentUser, host.VersionName, message);

    /// <summary>Writes the feedback to "Feedbacks" (a new document each attempt; no local copy).</summary>
    public void AddFeedback(Feedback feedback) => AddFeedback(feedback, 0);

    private void AddFeedback(Feedback feedback, int permissionRepeats)
    {
        db.Add(FEEDBACKS_COLLECTION_NAME, Doc(new FeedbackFirestoreData(feedback)), result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "AddFeedback: {0}", permissionRepeats, n => AddFeedback(feedback, n));
        });
    }
}
