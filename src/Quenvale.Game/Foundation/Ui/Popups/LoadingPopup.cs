/*
 * Covers the change to a level with a full-screen fade and drives the alpha of the game page
 * behind it. Showing sets the game's canvas groups to 0, fades this screen in and then brings the
 * game back up underneath; hiding waits, fades this screen out and reports the page as closed.
 * Both animations replace the base ones without calling them, so they must run the callbacks
 * themselves. OnPageDisabled cleans up if either is cut short.
 */
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Stubs;
using System.Numerics;

namespace Quenvale.Game.Foundation.Ui.Popups;

/// <summary>The fade screen shown while a level loads; it fades out no sooner than 0.3 s after the hide request.</summary>
public sealed class LoadingPopup : UIPopup
{
    public const float FadeIn = 0.3f;
    public const float GameFade = 0.4f;
    public const float FadeOut = 0.2f;
    public const float MinimumPause = 0.3f;

    private RectTransform? _spinner;

    public CanvasGroup? canvasGroup { get; private set; }

    /// <summary>The game time at which the last show began.</summary>
    public float mDuration { get; private set; }

    protected override void BuildLayout()
    {
        var root = (RectTransform)transform;
        canvasGroup = gameObject.AddComponent<CanvasGroup>();
        var back = UiStyle.Stretched("Background", root).gameObject.AddComponent<Image>();
        back.color = Color.FromBytes(74, 52, 170);
        var glow = UiStyle.Panel("Glow", root, new Vector2(0, 120), new Vector2(760, 760), new Color(1f, 1f, 1f, 0.07f), 380);
        glow.raycastTarget = false;
        var badge = UiStyle.Panel("Badge", root, new Vector2(0, 160), new Vector2(300, 300), UiStyle.Paper, 150);
        badge.raycastTarget = false;
        _spinner = UiStyle.Element("Spinner", badge.rectTransform, Vector2.Zero, new Vector2(200, 200));
        var star = _spinner.gameObject.AddComponent<Image>();
        star.sprite = GeneratedSprites.Get("Sprites/star");
        star.raycastTarget = false;
        UiStyle.OutlinedLabel("Loading", root, ScriptLocalization.GENERAL_LOADING, UiStyle.FontTitle, UiStyle.HeaderDark,
            new Vector2(0, -120), new Vector2(800, 120));
        rectTransform = null;
    }

    public override void PlayShowAnimation(Action? callback)
    {
        mDuration = Time.time;
        var game = UiServices.GamePage;
        // A fade-in left running by an earlier hide would show the level through the loading screen.
        if (game?.thisCanvasGroup is { } g1) { Tweens.Kill(g1); g1.alpha = 0f; }
        if (game?.slotsCanvasGroup is { } g2) { Tweens.Kill(g2); g2.alpha = 0f; }
        canvasGroup!.alpha = 0f;
        if (_spinner is { } s) s.RotateZTo(-360f, 1.6f).SetLoops(-1, LoopType.Restart);
        // Once this screen is opaque, the game page can return to full alpha behind it without
        // being seen.
        canvasGroup.FadeTo(1f, FadeIn).OnComplete(() =>
        {
            FadeGame(1f);
            callback?.Invoke();
        });
    }

    public override void PlayHideAnimation(Action? callback)
    {
        if (UiServices.GamePage is { } game) game.RaycasterEnabled = false;
        var group = canvasGroup!;
        // A fade-in may still be running; it is stopped and completed by hand, so the fade-out
        // starts from a fully opaque screen.
        Tweens.Kill(group);
        group.alpha = 1f;
        var pause = Math.Max(Time.time - mDuration, MinimumPause);
        Scheduler.After(pause, () =>
        {
            // The popup may have been destroyed during the pause.
            if (!this) return;
            // FadeGame looks up the game page anew, so a page that came up after the show is faded
            // in too.
            FadeGame(1f);
            group.FadeTo(0f, FadeOut).OnComplete(() =>
            {
                UIController.OnPageClosed(this);
                callback?.Invoke();
            });
        }, this);
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        if (canvasGroup is { } g) Tweens.Kill(g);
        // The spinner's tween loops without end, so it has to be stopped here.
        if (_spinner is { } s) Tweens.Kill(s);
        // Keeps the game page from staying at alpha 0 when the popup is disabled before its
        // fade-in completes.
        FadeGame(1f);
    }

    private static void FadeGame(float alpha)
    {
        var game = UiServices.GamePage;
        game?.thisCanvasGroup?.FadeTo(alpha, GameFade);
        game?.slotsCanvasGroup?.FadeTo(alpha, GameFade);
    }
}
