using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Audio;

namespace Quenvale.Game.Economy;

/// <summary>
/// One flight of the header fly-in: where its icons start (a canvas position and size), how many fly together, the
/// counter they fly to (its target type, or an explicit destination), the icon and the sound played on landing.
/// </summary>
public sealed class HeaderAnimationPath
{
    public HeaderAnimationTargetType targetType;
    public Transform? sourceTransform;
    public RectTransform? targetTransform;
    public Sprite? sprite;
    /// <summary>The start, in root canvas space.</summary>
    public Vector3 sourcePosition;
    public int amount;
    /// <summary>The start size of an icon; zero keeps the template's size.</summary>
    public Vector2 sourceSizeDelta;
    public Audio? audio;
    public int sortingOrder;

    /// <summary>
    /// A flight to a target type's counter. The sprite is kept only for hearts and inventory items (a heart differs from
    /// an unlimited heart, a booster shows itself); without a sound, coins take the coin sound, the rest a random one.
    /// </summary>
    public HeaderAnimationPath(HeaderAnimationTargetType targetType, Transform? source, int amount, Sprite? sprite, Audio? audio)
    {
        this.targetType = targetType;
        sourceTransform = source;
        this.amount = amount;
        if (source is RectTransform rt && rt)
        {
            sourcePosition = new Vector3(CanvasCentre(rt), 0f);
            sourceSizeDelta = rt.rect.size;
        }
        else if (source is not null && source) sourcePosition = source.position;
        this.sprite = targetType is HeaderAnimationTargetType.Heart or HeaderAnimationTargetType.Inventory ? sprite : null;
        this.audio = audio ?? DefaultSound(targetType);
    }

    /// <summary>A flight to an explicit destination; it lands like a coin flight (the coin counter is refreshed).</summary>
    public HeaderAnimationPath(RectTransform target, Transform? source, int sortingOrder, int amount, Sprite? sprite, Audio? audio)
        : this(HeaderAnimationTargetType.Coin, source, amount, null, null)
    {
        targetTransform = target;
        this.sprite = sprite;
        this.sortingOrder = sortingOrder;
        this.audio = audio;
    }

    public static Audio? DefaultSound(HeaderAnimationTargetType type)
    {
        var sounds = AudioManager.Sounds;
        if (type is HeaderAnimationTargetType.Coin or HeaderAnimationTargetType.TeamsCoin) return sounds.headerAnimationCoin;
        var list = sounds.headerAnimationSounds;
        return list is { Length: > 0 } ? list[Random.Shared.Next(list.Length)] : null;
    }

    /// <summary>The centre of a rectangle in root canvas space.</summary>
    public static Vector2 CanvasCentre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) / 2f;
    }
}
