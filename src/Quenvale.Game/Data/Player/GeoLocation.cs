namespace Quenvale.Game.Data.Player;

/// <summary>The answer of the IP-geolocation lookup; only the two-letter country code is read.</summary>
public class GeoLocation : BaseEntity
{
#pragma warning disable IDE1006 // the field is named as the service's JSON key
    public string? country_code;
#pragma warning restore IDE1006
}
