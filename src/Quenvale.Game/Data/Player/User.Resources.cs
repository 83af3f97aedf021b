using System.Globalization;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

// Hearts with their refill clock, coins, inventory, timed items and the reward grants.
public partial class User
{
    public int GetMaxHeart() => MaxHeart;

    public int GetSingleHeartFillDuration() => SingleHeartFillDuration;

    /// <summary>
    /// Whole hearts refilled since the clock started and the seconds already run towards the next one. A clock
    /// that went back restarts the refill from now.
    /// </summary>
    public (int Hearts, int Seconds) GetNewHearts()
    {
        var now = Now;
        var elapsed = (long)now - lastHeartGainTime;
        if (elapsed < 0)
        {
            lastHeartGainTime = now;
            elapsed = 0;
        }
        return ((int)(elapsed / SingleHeartFillDuration), (int)(elapsed % SingleHeartFillDuration));
    }

    /// <summary>The hearts the player has now, refill applied; a completed refill is stored and restarts the clock.</summary>
    public int GetCurrentHearts()
    {
        if (hearts == MaxHeart) return MaxHeart;
        var total = (long)GetNewHearts().Hearts + hearts;
        if (total < MaxHeart) return (int)total;
        hearts = MaxHeart;
        lastHeartGainTime = Now;
        return MaxHeart;
    }

    public int GetPassedDurationForNewHearts() => GetCurrentHearts() < MaxHeart ? GetNewHearts().Seconds : 0;

    public bool IsHeartsFull() => GetCurrentHearts() >= MaxHeart;

    public bool IsSingleHeartFilled() => GetPassedDurationForNewHearts() % SingleHeartFillDuration == 0;

    public int GetRemainingTimeForNewHearts() => SingleHeartFillDuration - GetPassedDurationForNewHearts();

    /// <summary>
    /// Adds hearts. Refilled hearts are folded into the count and only the partial progress stays on the clock.
    /// With canSaveHeart, hearts above the maximum are banked as lives in the cloud instead of being lost.
    /// </summary>
    public void AppendHeart(int count, SourceType sourceType, Source source, bool canSaveHeart, bool isSave)
    {
        var h = GetCurrentHearts();
        var now = Now;
        var passed = h < MaxHeart ? (int)(((long)now - lastHeartGainTime) % SingleHeartFillDuration) : 0;
        if (passed < 0) passed = 0;
        hearts = h + count;
        lastHeartGainTime = now - passed;
        if (hearts < 0) hearts = 0;
        if (hearts >= MaxHeart)
        {
            if (canSaveHeart)
            {
                var sourceName = source.ToString();
                for (var i = 0; i < hearts - MaxHeart; i++)
                    UserServices.Firestore.AddLiveBank(LiveBank.CreateNew(id, sourceName));
            }
            hearts = MaxHeart;
            lastHeartGainTime = now;
        }
        isDataChanged = true;
        if (isSave) Save(true, false);
        AddResourceEvent(ResourceEventType.Source, ResourceType.Heart, count, sourceType, source);
        if (isUpdateUIEnabled) onHeartChangedAction.Invoke();
    }

    /// <summary>Takes hearts (never below 0); the refill of a heart spent from a full stock starts now.</summary>
    public void SpendHeart(int count, SourceType sourceType, Source source)
    {
        // Whole steps refilled so far; once folded into the count they leave the clock.
        var refilled = GetNewHearts().Hearts;
        var h = GetCurrentHearts();
        hearts = h;
        if (h >= MaxHeart) lastHeartGainTime = Now;
        else lastHeartGainTime += refilled * SingleHeartFillDuration;
        hearts = Math.Max(0, hearts - count);
        isDataChanged = true;
        Save(true, false);
        AddResourceEvent(ResourceEventType.Sink, ResourceType.Heart, count, sourceType, source);
        if (isUpdateUIEnabled) onHeartChangedAction.Invoke();
    }

    public void AppendCoin(int count, SourceType sourceType, Source source) => ChangeCoins(count, ResourceEventType.Source, sourceType, source);

    /// <summary>Takes coins without a floor: callers check the balance first.</summary>
    public void SpendCoin(int count, SourceType sourceType, Source source) => ChangeCoins(count, ResourceEventType.Sink, sourceType, source);

    private void ChangeCoins(int count, ResourceEventType flow, SourceType sourceType, Source source)
    {
        coins += flow == ResourceEventType.Source ? count : -count;
        isDataChanged = true;
        Save(true, false);
        AddResourceEvent(flow, ResourceType.Token, count, sourceType, source);
        if (isUpdateUIEnabled) onCoinChangedAction.Invoke();
        BalancyResourcesUpdate();
    }

    /// <summary>Adds items; no-ads is a flag, so its count is set rather than added.</summary>
    public void AppendInventoryItem(InventoryItemType type, int count, SourceType sourceType, Source source)
    {
        var item = FindInventoryItem(type);
        if (item != null) item.count = type == InventoryItemType.NoAds ? count : item.count + count;
        else inventory.Add(new InventoryItem(type, count));
        AfterInventoryChange(ResourceEventType.Source, type, count, sourceType, source);
    }

    /// <summary>Takes items, never below 0. A kind the inventory does not hold changes nothing but is still reported.</summary>
    public void SpendInventoryItem(InventoryItemType type, int count, SourceType sourceType, Source source)
    {
        var item = FindInventoryItem(type);
        if (item != null) item.count = Math.Max(0, item.count - count);
        AfterInventoryChange(ResourceEventType.Sink, type, count, sourceType, source);
    }

    private void AfterInventoryChange(ResourceEventType flow, InventoryItemType type, int count, SourceType sourceType, Source source)
    {
        onInventoryChangedAction.Invoke();
        isDataChanged = true;
        Save(true, false);
        BalancyInventoryUpdate();
        AddResourceEvent(flow, type.GetResourceTypeByInventoryItemType(), count, sourceType, source);
    }

    /// <summary>Sets a count without notification or analytics (the login merge).</summary>
    public void SetInventoryItemCount(InventoryItemType type, int count)
    {
        var item = FindInventoryItem(type);
        if (item != null) item.count = count;
        else inventory.Add(new InventoryItem(type, count));
        isDataChanged = true;
        Save(true, false);
        BalancyInventoryUpdate();
    }

    // Timed items.

    public void AppendUnlimitedHeart(int duration, SourceType sourceType, Source source)
    {
        if (duration <= 0) return;
        var baseTime = GetUnlimitedHeartRemainingTime() <= 0 ? Now : unlimitedHeartEndTime;
        unlimitedHeartEndTime = baseTime + duration;
        hearts = MaxHeart;
        lastHeartGainTime = Now;
        isDataChanged = true;
        Save(true, false);
        AddResourceEvent(ResourceEventType.Source, ResourceType.UnlimitedHeart, duration, sourceType, source);
        AddResourceEvent(ResourceEventType.Sink, ResourceType.UnlimitedHeart, duration, sourceType, source);
        if (isUpdateUIEnabled) onHeartChangedAction.Invoke();
    }

    public void AppendUnlimitedMagnet(int duration, SourceType sourceType, Source source)
    {
        if (duration <= 0) return;
        unlimitedMagnetEndTime = Math.Max(Now, unlimitedMagnetEndTime) + duration;
        AfterTimedItemGrant(ResourceType.UnlimitedMagnet, duration, sourceType, source);
    }

    public void AppendUnlimitedExtraTime(int duration, SourceType sourceType, Source source)
    {
        if (duration <= 0) return;
        unlimitedExtraTimeEndTime = Math.Max(Now, unlimitedExtraTimeEndTime) + duration;
        AfterTimedItemGrant(ResourceType.UnlimitedExtraTime, duration, sourceType, source);
    }

    public void AppendDoubleKey(int duration, SourceType sourceType, Source source)
    {
        if (duration <= 0) return;
        var now = Now;
        doubleKeyEndTime = (doubleKeyEndTime - now <= 0 ? now : doubleKeyEndTime) + duration;
        AfterTimedItemGrant(ResourceType.DoubleKey, duration, sourceType, source);
    }

    private void AfterTimedItemGrant(ResourceType kind, int duration, SourceType sourceType, Source source)
    {
        isDataChanged = true;
        Save(true, false);
        AddResourceEvent(ResourceEventType.Source, kind, duration, sourceType, source);
        AddResourceEvent(ResourceEventType.Sink, kind, duration, sourceType, source);
    }

    /// <summary>Seconds of unlimited hearts left; a timer that has run out is cleared (and saved) on this read.</summary>
    public int GetUnlimitedHeartRemainingTime()
    {
        var remaining = RemainingTime(ref unlimitedHeartEndTime);
        if (remaining < 0)
        {
            onHeartChangedAction.Invoke();
            isDataChanged = true;
            Save(true, false);
            return 0;
        }
        return remaining;
    }

    public int GetUnlimitedMagnetRemainingTime() => ClearedRemainingTime(ref unlimitedMagnetEndTime);

    public int GetUnlimitedExtraTimeRemainingTime() => ClearedRemainingTime(ref unlimitedExtraTimeEndTime);

    private int ClearedRemainingTime(ref int endTime)
    {
        var remaining = RemainingTime(ref endTime);
        if (remaining >= 0) return remaining;
        isDataChanged = true;
        Save(true, false);
        return 0;
    }

    /// <summary>End minus now; negative means the timer ran out, in which case the end is cleared to 0.</summary>
    private static int RemainingTime(ref int endTime)
    {
        if (endTime <= 0) return 0;
        var remaining = endTime - Now;
        if (remaining < 0) endTime = 0;
        return remaining;
    }

    public bool IsUnlimitedHeartActive() => GetUnlimitedHeartRemainingTime() > 0;
    public bool IsUnlimitedMagnetActive() => GetUnlimitedMagnetRemainingTime() > 0;
    public bool IsUnlimitedExtraTimeActive() => GetUnlimitedExtraTimeRemainingTime() > 0;

    public int GetDoubleKeyRemainingTime() => Math.Max(0, doubleKeyEndTime - Now);
    public bool IsDoubleKeyActive() => doubleKeyEndTime - Now > 0;

    /// <summary>Seconds until the player may ask the team for lives again.</summary>
    public int GetRequestHeartRemainingTime()
    {
        var elapsed = (long)Now - lastHeartRequestTime;
        return elapsed <= RequestHeartCooldown ? (int)(RequestHeartCooldown - elapsed) : 0;
    }

    public bool IsRequestHeartActive() => (long)Now - lastHeartRequestTime >= RequestHeartCooldown;

    // Reward grants: each item grants, saves and reports on its own.

    public void GiveChestReward(Reward[]? rewards, Source source)
    {
        if (rewards == null) return;
        foreach (var reward in rewards)
            if (reward != null) GiveItem(reward.type, reward.GetRealAmount(), SourceType.Reward, source);
    }

    public void GiveStoreItemReward(StoreRewardItemConfig[]? items, SourceType sourceType, Source source, bool isDouble)
    {
        if (items == null) return;
        foreach (var item in items)
            if (item != null) GiveRewardItem(item, isDouble ? item.amount * 2 : item.amount, sourceType, source);
    }

    /// <summary>Grants one store item with the given count; a double-key item extends the double-key time by it.</summary>
    public void GiveRewardItem(StoreRewardItemConfig item, int count, SourceType sourceType, Source source) =>
        GiveItem(item.type, count, sourceType, source);

    private void GiveItem(ItemType type, int amount, SourceType sourceType, Source source)
    {
        switch (type)
        {
            case ItemType.Token:
                AppendCoin(amount, sourceType, source);
                break;
            case ItemType.Heart:
                AppendHeart(amount, sourceType, source, true, true);
                break;
            case ItemType.Magnet:
            case ItemType.ExtraTime:
            case ItemType.Shuffle:
            case ItemType.Revert:
            case ItemType.Hint:
            case ItemType.Freeze:
                AppendInventoryItem((InventoryItemType)(int)type, amount, sourceType, source);
                break;
            case ItemType.NoAds:
                AppendInventoryItem(InventoryItemType.NoAds, 1, sourceType, source);
                break;
            case ItemType.UnlimitedHeart:
                AppendUnlimitedHeart(amount, sourceType, source);
                break;
            case ItemType.UnlimitedMagnet:
                AppendUnlimitedMagnet(amount, sourceType, source);
                break;
            case ItemType.UnlimitedExtraTime:
                AppendUnlimitedExtraTime(amount, sourceType, source);
                break;
            case ItemType.DoubleKey:
                AppendDoubleKey(amount, sourceType, source);
                break;
        }
    }

    /// <summary>The same grant without coin and heart notifications: the caller animates the rewards itself.</summary>
    public void GiveChestRewardNotUpdateUI(Reward[]? rewards, Source source) => WithoutUiUpdates(() => GiveChestReward(rewards, source));

    public void GiveStoreItemRewardNotUpdateUI(StoreRewardItemConfig[]? items, SourceType sourceType, Source source, bool isDouble) =>
        WithoutUiUpdates(() => GiveStoreItemReward(items, sourceType, source, isDouble));

    private void WithoutUiUpdates(Action grant)
    {
        isUpdateUIEnabled = false;
        try { grant(); }
        finally { isUpdateUIEnabled = true; }
    }

    // Analytics.

    private static void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source) =>
        UserServices.EventLog.AddResourceEvent(flow, kind, amount, sourceType, source);

    public void BalancyResourcesUpdate() => UserServices.EventLog.SetUserProperty("Coin", coins.ToString(CultureInfo.InvariantCulture));

    public void BalancyInventoryUpdate()
    {
        SetCountProperty("ExtraTimeCount", InventoryItemType.ExtraTime);
        SetCountProperty("MagnetCount", InventoryItemType.Magnet);
        SetCountProperty("FreezeCount", InventoryItemType.Freeze);
        SetCountProperty("HintCount", InventoryItemType.Hint);
        SetCountProperty("RevertCount", InventoryItemType.Revert);
        SetCountProperty("ShuffleCount", InventoryItemType.Shuffle);
        SetCountProperty("NoAds", InventoryItemType.NoAds);
    }

    private void SetCountProperty(string name, InventoryItemType type) =>
        UserServices.EventLog.SetUserProperty(name, GetInventoryItemCount(type).ToString(CultureInfo.InvariantCulture));

    public void UpdateBalancyProfile()
    {
        BalancyResourcesUpdate();
        BalancyInventoryUpdate();
    }
}
