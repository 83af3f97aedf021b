namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The blockers a board tile may carry; only 1 to 4 have behaviour, the rest only name kinds.</summary>
public enum TileEffectType
{
    None = 0,
    UnknownBlocker = 1,
    CrateBlocker = 2,
    IceBlocker = 3,
    GlueBlocker = 4,
    BombBlocker = 5,
    GrassBlocker = 6,
    FrogBlocker = 7,
    TileMaker = 8,
    WrapperBlocker = 9,
    CurtainBlocker = 10,
    RackLockBlocker = 11,
    TeleporterBlocker = 12,
}
