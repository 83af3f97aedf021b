namespace Quenvale.Game.Foundation.Utils;

/// <summary>Texts of optional values: no value gives null, not the text "null".</summary>
public static class NullableTypeExtensions
{
    public static string? ToNullString(this int? value) => value?.ToString();

    public static string? ToNullString(this long? value) => value?.ToString();

    public static string? ToNullString(this object? value) => value?.ToString();
}
