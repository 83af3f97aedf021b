using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A gift box (safe) of an offer with its rewards.</summary>
public class GiftBoxConfig : BaseEntity
{
    public int selfIndex;
    public int rewardIndex;
    public GiftBoxType giftBoxType;
    public Reward[]? rewards;
}
