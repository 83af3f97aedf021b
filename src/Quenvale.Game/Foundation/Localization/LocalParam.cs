namespace Quenvale.Game.Foundation.Localization;

/// <summary>
/// Placeholders inside translated texts. Callers take a term's text and replace each placeholder
/// (ordinal replacement); a text may hold several different ones.
/// </summary>
public static class LocalParam
{
    public const string LEVEL = "{[LEVEL]}";
    public const string COUNT = "{[COUNT]}";
    public const string TYPE = "{[TYPE]}";
    public const string BUILDING_TYPE = "{[BUILDING_TYPE]}";
    public const string RARITY = "{[RARITY]}";
    public const string BOSS_NAME = "{[BOSS_NAME]}";
    public const string CONDITION = "{[CONDITION]}";
    public const string PRODUCT = "{[PRODUCT]}";
    public const string PRODUCT_TIER = "{[PRODUCT_TIER]}";
    public const string PARAM = "{[PARAM]}";
    public const string MONEY = "{[MONEY]}";
    public const string DURATION = "{[DURATION]}";
    public const string CLOVER = "{[CLOVER]}";
    public const string NAME = "{[NAME]}";
    public const string SELECTEDNAME = "{[SELECTEDNAME]}";
    public const string RANK = "{[RANK]}";
    public const string SAFE_TYPE = "{[SAFE_TYPE]}";
    public const string BUILDING = "{[BUILDING]}";
    public const string COLOR = "{[COLOR]}";
}
