namespace Quenvale.Game.Cloud.Store;

/// <summary>A query filter's comparison.</summary>
public enum FilterOp
{
    EqualTo,
    LessThan,
    LessThanOrEqualTo,
    GreaterThan,
    GreaterThanOrEqualTo,

    /// <summary>Equal to one of the values of a list.</summary>
    In,
}
