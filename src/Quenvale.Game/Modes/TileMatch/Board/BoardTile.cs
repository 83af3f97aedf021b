using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// What the board, the tile effects and the appear animations need of a tile: its kind, grid position, covered
/// state, submitted and blocked flags, its effect, its icon and plate and the visuals transform scaled to the cell.
/// The tile play's TileBehavior extends it with taps, flights and the dock; on its own it is a complete,
/// drawable board tile (tests, benchmarks and tools use it as it is).
/// </summary>
public class BoardTile : Behaviour
{
    /// <summary>Asset key of the tile template.</summary>
    public const string TemplateKey = "TileMatch/Prefabs/Tiles/TileBase";

    public static readonly Color CoveredColor = new(0.7f, 0.7f, 0.7f, 1f);
    public const float ColorDuration = 0.25f;

    protected TileData? tileData;
    protected ElementPosition elementPosition = ElementPosition.Empty;
    protected bool isClickable;
    protected bool isSubmitted;
    protected bool isBlocked;
    protected TileEffect? effect;
    private Transform? _visuals;
    private Tweener? _iconColorTween;
    private Tweener? _plateColorTween;

    /// <summary>May be tapped while a tutorial runs.</summary>
    public bool isTutorialFocused;

    public TileSpriteLayer IconSpriteRenderer { get; } = new();
    public TileSpriteLayer BackgroundSpriteRenderer { get; } = new();

    /// <summary>
    /// The drawn part, scaled to the cell or slot size; effect drawings live under it. Made on first use, so plain
    /// tiles cost one scene object.
    /// </summary>
    public Transform VisualsTransform
    {
        get
        {
            if (_visuals is null || _visuals.IsDestroyed)
            {
                var go = new GameObject("Visuals");
                go.transform.SetParent(transform);
                go.transform.localScale = _visualsScale;
                _visuals = go.transform;
            }
            return _visuals;
        }
    }

    /// <summary>The visuals' scale (kept here too, so it is known before the visuals object exists).</summary>
    public Vector3 VisualsScale
    {
        get => _visuals is not null && !_visuals.IsDestroyed ? _visuals.localScale : _visualsScale;
        set
        {
            _visualsScale = value;
            if (_visuals is not null && !_visuals.IsDestroyed) _visuals.localScale = value;
        }
    }

    private Vector3 _visualsScale = Vector3.One;

    /// <summary>The tap area (width, height) and whether it takes taps.</summary>
    public Vector2 ColliderSize { get; protected set; }
    public bool ColliderEnabled { get; set; }

    /// <summary>The board the tile was dealt onto; null before the deal.</summary>
    public LevelRepresentation? Board { get; internal set; }

    public TileData? TileData => tileData;
    public ElementPosition ElementPosition => elementPosition;
    public int LayerID => elementPosition.layerId;
    public bool IsClickable => isClickable;
    public bool IsSubmitted => isSubmitted;
    public bool IsBlocked => isBlocked;
    public TileEffect? Effect => effect;

    /// <summary>Equal for tiles of one kind.</summary>
    public int UniqueElementID => tileData is null ? 0 : tileData.GetHashCode();

    /// <summary>A tile on a fresh scene object, as the tile template makes it.</summary>
    public static BoardTile CreateDefault()
    {
        var go = new GameObject("TileBase");
        return go.AddComponent(new BoardTile());
    }

    // While a board deals, each picture key is looked up in the catalog once rather than once per tile: a catalog
    // lookup takes its lock and the art registration check, and a deal asks for the same few keys hundreds of times.
    [ThreadStatic] private static Dictionary<string, Sprite?>? _dealSprites;

    /// <summary>Starts remembering looked-up pictures on this thread; false when a scope is already open.</summary>
    internal static bool BeginSpriteScope()
    {
        if (_dealSprites is not null) return false;
        _dealSprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        return true;
    }

    internal static void EndSpriteScope() => _dealSprites = null;

    /// <summary>The picture of a key from the mode's art, remembered while a deal runs.</summary>
    internal static Sprite? LoadSprite(string key)
    {
        var scope = _dealSprites;
        if (scope is null || string.IsNullOrEmpty(key)) return TileMatchArt.LoadSprite(key);
        if (!scope.TryGetValue(key, out var sprite)) scope.Add(key, sprite = TileMatchArt.LoadSprite(key));
        return sprite;
    }

    /// <summary>Takes the kind and its pictures; clears the blocked flag.</summary>
    public virtual void Initialise(TileData data)
    {
        tileData = data;
        IconSpriteRenderer.sprite = LoadSprite(data.spritePath);
        BackgroundSpriteRenderer.sprite = LoadSprite(TileMatchArt.PlateKey);
        isBlocked = false;
    }

    /// <summary>Stores the grid position and the board drawing order (higher layers over lower ones).</summary>
    public virtual void SetPosition(ElementPosition position)
    {
        elementPosition = position;
        SetSortingOrder(position.x - position.y - 100 * (position.layerId + 1));
    }

    /// <summary>Scales the visuals by the smaller component and sizes the tap area.</summary>
    public virtual void SetScale(Vector2 scale)
    {
        var s = Math.Min(scale.X, scale.Y);
        VisualsScale = new Vector3(s, s, s);
        ColliderSize = scale;
    }

    /// <summary>Uncovered (white) or covered (grey) look; the effect hears of a change. Ignored while blocked.</summary>
    public virtual void SetState(bool state, bool withAnimation)
    {
        if (isBlocked) return;
        if (state != isClickable && effect) effect!.OnStateChanged(state);
        isClickable = state;
        SetColor(state ? Color.white : CoveredColor, withAnimation);
    }

    public virtual void SetGrayscale(bool grayscale, bool withAnimation) =>
        SetColor(grayscale ? CoveredColor : Color.white, withAnimation);

    /// <summary>The colour of icon and plate, at once or over 0.25 s.</summary>
    public virtual void SetColor(Color color, bool withAnimation)
    {
        _iconColorTween?.Kill(false);
        _plateColorTween?.Kill(false);
        _iconColorTween = _plateColorTween = null;
        if (!withAnimation)
        {
            IconSpriteRenderer.color = color;
            BackgroundSpriteRenderer.color = color;
            return;
        }
        _iconColorTween = ColorTween(IconSpriteRenderer, color);
        _plateColorTween = ColorTween(BackgroundSpriteRenderer, color);
    }

    private Tweener? ColorTween(TileSpriteLayer layer, Color target)
    {
        var c = layer.color;
        var d = (c.r - target.r) * (c.r - target.r) + (c.g - target.g) * (c.g - target.g) +
                (c.b - target.b) * (c.b - target.b) + (c.a - target.a) * (c.a - target.a);
        if (d < 1e-10f) return null;
        var tween = Tweens.To(() => layer.color, v => layer.color = v, target, ColorDuration, target: this);
        tween.SetLink(this);
        return tween;
    }

    /// <summary>Icon at 3 × order − 1, plate at 3 × order − 2, the effect told 3 × order.</summary>
    public virtual void SetSortingOrder(int order)
    {
        IconSpriteRenderer.sortingOrder = 3 * order - 1;
        BackgroundSpriteRenderer.sortingOrder = 3 * order - 2;
        if (effect) effect!.OnSortingOrderChanged(3 * order);
    }

    public void SetBlockState(bool blocked) => isBlocked = blocked;

    /// <summary>Marks the tile taken and tells the level controller, which notifies the effects.</summary>
    public virtual void MarkAsSubmitted()
    {
        isSubmitted = true;
        if (TileMatchLinks.LevelController is { } controller) controller.OnTileSubmitted(this);
        else Board?.NotifyTileSubmitted(this);
    }

    public virtual void ResetSubmitState() => isSubmitted = false;

    /// <summary>The tile leaves the game: hidden, its effect cleared and destroyed, not submitted.</summary>
    public virtual void Clear()
    {
        _iconColorTween?.Kill(false);
        _plateColorTween?.Kill(false);
        if (gameObject) gameObject.SetActive(false);
        if (effect)
        {
            var e = effect!;
            effect = null;
            e.Clear();
            if (e.gameObject) Destroy(e.gameObject);
        }
        effect = null;
        isSubmitted = false;
    }

    /// <summary>Gives the tile's scene object back.</summary>
    public virtual void Release()
    {
        if (gameObject) Destroy(gameObject);
    }

    public bool IsSameType(BoardTile? other) =>
        other is not null && !other.IsDestroyed && tileData is not null && other.tileData is not null &&
        string.Equals(tileData.id, other.tileData.id, StringComparison.Ordinal);

    public bool IsShuffleAllowed() => !effect || effect!.IsShuffleAllowed();

    /// <summary>Replaces the tile's effect with <paramref name="specialEffect"/>.</summary>
    public virtual void ApplyEffect(TileEffect specialEffect)
    {
        DisableEffect();
        effect = specialEffect;
        specialEffect.OnCreated(this);
    }

    /// <summary>Removes the effect: forgotten first (so a shared effect cannot loop back), told, then destroyed.</summary>
    public virtual void DisableEffect()
    {
        if (effect is null) return;
        var e = effect;
        effect = null;
        if (e.IsDestroyed) return;
        e.OnDisabled(this);
        if (e.gameObject) Destroy(e.gameObject);
    }
}
