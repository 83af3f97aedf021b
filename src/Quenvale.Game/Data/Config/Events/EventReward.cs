using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>A rank reward of a group event: ranks startIndex..endIndex (0-based, inclusive).</summary>
public partial class EventReward : BaseEntity
{
    public int startIndex;
    public int endIndex;
    public GiftBoxType giftBoxType;
    public List<Reward>? rewards;

    public bool Contains(int order) => startIndex <= order - 1 && order - 1 <= endIndex;
}
