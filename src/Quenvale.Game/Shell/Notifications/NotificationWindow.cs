/*
 * Builds and animates the single banner widget that NotificationManager feeds. The manager calls
 * CreateNew when its queue starts without a live widget, then Initialize for each message.
 * Initialize sets the text and starts PlayAnimation at once or when MayPlay first allows it. When
 * the slide back ends, the widget calls ContinueToNextNotification, which either initializes this
 * same widget again or releases it.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.MainScreen;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Shell.Notifications;

/// <summary>The banner: slides down from the top, rests a second, slides back; it waits until the home tab shows.</summary>
public sealed class NotificationWindow : Behaviour
{
    public const float Drop = 650f;
    public const float SlideSeconds = 2f;
    public const float RestSeconds = 1f;

    public GameObject? goThis { get; private set; }
    public Text? txtMessage { get; private set; }
    public RectTransform? rtThis { get; private set; }
    public RectTransform? rtContent { get; private set; }
    public bool isPlaying { get; private set; }

    /// <summary>Whether the banner may play now (the home tab shown); tests put their own answer here.</summary>
    public static Func<bool> MayPlay { get; set; } = DefaultMayPlay;

    /// <summary>
    /// MayPlay is static and outlives any one widget, so a replaced answer stays in force until the
    /// game loop resets.
    /// </summary>
    static NotificationWindow()
    {
        GameLoop.Resetting += () => MayPlay = DefaultMayPlay;
    }

    /// <summary>
    /// A missing tab bar or main page counts as no, so a banner queued before the home screen
    /// exists waits.
    /// </summary>
    private static bool DefaultMayPlay() =>
        TabBar.sInstance is { } bar && bar.IsMainMenuPageActive() && MainPage.instance is { IsMainPageShowing: true };

    /// <summary>Makes the widget under the UI root in a coming frame; the callback gets it, or null when it cannot be made.</summary>
    public static void CreateNew(Action<NotificationWindow?> onInstantiated)
    {
        var root = UIController.instance?.transform;
        if (root is null || !root)
        {
            Log.Error("NotificationWindow Creation Error: no UI root");
            // With no root the callback runs before CreateNew returns; otherwise it runs later
            // from the posted action, so callers must cope with both orders.
            onInstantiated(null);
            return;
        }
        GameLoop.Post(() =>
        {
            try
            {
                onInstantiated(Build(root));
            }
            catch (Exception e)
            {
                Log.Error("NotificationWindow Creation Error: " + e.Message);
                onInstantiated(null);
            }
        });
    }

    private static NotificationWindow Build(Transform root)
    {
        var rt = UiStyle.Stretched("NotificationWindow", root);
        var w = rt.gameObject.AddComponent<NotificationWindow>();
        w.goThis = rt.gameObject;
        w.rtThis = rt;
        rt.SetAsLastSibling();
        rt.localScale = Vector3.One;
        // Above the top edge until it slides down.
        var content = UiStyle.Panel("Content", rt, new Vector2(0, 130), new Vector2(900, 190), UiStyle.Paper, UiStyle.RadiusPanel);
        content.raycastTarget = false;
        // Both anchors sit at the parent's top centre, so a positive y lies above that edge and a
        // negative one below.
        content.rectTransform.anchorMin = content.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        UiStyle.Panel("Rim", content.rectTransform, new Vector2(0, -88), new Vector2(900, 14), UiStyle.PaperShade, 7).raycastTarget = false;
        var badge = UiStyle.Panel("Badge", content.rectTransform, new Vector2(-360, 0), new Vector2(130, 130), UiStyle.Header, 65);
        badge.raycastTarget = false;
        HomeArt.Icon("Icon", badge.rectTransform, "Pictures/ui_user", Vector2.Zero, 90);
        w.txtMessage = UiStyle.Label("Message", content.rectTransform, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(70, 0), new Vector2(700, 160),
            bold: true);
        w.rtContent = content.rectTransform;
        rt.gameObject.SetActive(true);
        return w;
    }

    public void Initialize(Notification notification)
    {
        if (txtMessage is not null) txtMessage.AsPlayerText().text = notification.message ?? "";
        // The condition is only checked before the start; leaving the home tab does not stop a
        // slide already running.
        if (CanPlayAnimation()) PlayAnimation();
        else Scheduler.When(CanPlayAnimation, PlayAnimation, this);
    }

    public bool CanPlayAnimation() => MayPlay();

    public void PlayAnimation()
    {
        if (rtContent is null) return;
        isPlaying = true;
        var content = rtContent;
        // The start position is kept so the banner returns exactly there and the next message can
        // reuse the widget. From y 130 it moves to 130 - 650 = -520, and one run takes 2 + 1 + 2 =
        // 5 seconds.
        var home = content.anchoredPosition;
        content.AnchorMoveTo(home - new Vector2(0, Drop), SlideSeconds).OnComplete(() =>
            Scheduler.After(RestSeconds, () =>
                content.AnchorMoveTo(home, SlideSeconds).OnComplete(() =>
                {
                    // Cleared before the manager is called, because that call may start the next
                    // banner on this widget and set the flag again.
                    isPlaying = false;
                    NotificationManager.ContinueToNextNotification();
                }), this));
    }

    public void Release()
    {
        if (goThis is { } go && go) Destroy(go);
    }

    /// <summary>Shows one sample banner on a plain backdrop (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        // Must come before queuing, since Initialize asks MayPlay and no home tab need be showing
        // here.
        MayPlay = () => true;
        NotificationManager.AddNotificationToQueue(Notification.CreateNewRequestAcceptedNotification("Robin"));
    }
}
