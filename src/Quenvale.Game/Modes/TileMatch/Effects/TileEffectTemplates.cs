/*
 * Builds one configured template per blocker type, which TileEffect.ApplyEffect later copies onto
 * board tiles. Create makes an inactive object, attaches the effect with its art and particle,
 * then stamps the type; the copies share the template's sprites and particle.
 */
using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Builds the effect templates of the level database with the mode's art and particles.</summary>
public static class TileEffectTemplates
{
    public static readonly Particle CrateParticle = new("Crate Break", ParticleAssets.CrateBreak);
    public static readonly Particle IceParticle = new("Ice Hit", ParticleAssets.IceHit);
    public static readonly Particle GlueParticle = new("Glue Pick Up", ParticleAssets.GluePickUp);

    /// <summary>An inactive template object for a type; null for a type without an effect class.</summary>
    public static TileEffect? Create(TileEffectType type, int iceStages = IceTileEffect.DefaultStages)
    {
        var go = new GameObject("Template " + type);
        go.SetActive(false);
        TileEffect effect;
        switch (type)
        {
            case TileEffectType.CrateBlocker:
                effect = go.AddComponent(new CrateTileEffect
                {
                    crateTileSprite = TileMatchArt.LoadSprite(TileMatchArt.CrateKey),
                    crateParticle = CrateParticle,
                });
                break;
            case TileEffectType.IceBlocker:
                var ice = go.AddComponent(new IceTileEffect { hitParticle = IceParticle });
                // Keeps the count within 1 to 6, so 0 gives one stage and 9 gives six;
                // IceTileEffect breaks once its crack count reaches the array length, so three
                // sprites take three cracks.
                var stages = Math.Clamp(iceStages, 1, 6);
                ice.stageSprites = Enumerable.Range(0, stages).Select(s => TileMatchArt.LoadSprite(TileMatchArt.IceStageKey(s))).ToArray();
                effect = ice;
                break;
            case TileEffectType.GlueBlocker:
                var glue = go.AddComponent(new LinkedTileEffect { pickUpParticle = GlueParticle });
                glue.linkSpriteRenderer.sprite = TileMatchArt.LoadSprite(TileMatchArt.LinkKey);
                effect = glue;
                break;
            case TileEffectType.UnknownBlocker:
                effect = go.AddComponent(new UnknownTileEffect { unknownSprite = TileMatchArt.LoadSprite(TileMatchArt.UnknownKey) });
                break;
            default:
                // The object was created before the switch, so a type with no case, such as
                // BombBlocker, must destroy it or leave it orphaned.
                EngineObject.Destroy(go);
                return null;
        }
        // ApplyEffect copies this value to each tile's effect, so it must be set before the
        // template is used.
        effect.effectType = type;
        return effect;
    }
}
