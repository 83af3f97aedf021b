namespace Quenvale.Game.Data.Config;

/// <summary>One step of the video meter: ads watched and the coins it pays.</summary>
public class VideoMeterReward : BaseEntity
{
    public int sliderValue;
    public int amount;
}
