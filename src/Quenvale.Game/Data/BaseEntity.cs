namespace Quenvale.Game.Data;

/// <summary>The empty common base of the game's plain data records (configuration sections, cloud and local records).</summary>
public abstract class BaseEntity
{
}
