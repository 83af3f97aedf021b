using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Ui;

/// <summary>A fresh scene with a phone-sized screen, a UI controller and a main screen the test can steer.</summary>
public abstract class UiFixture : FoundationFixture
{
    protected UiFixture()
    {
        Screen.SetSize(1080, 1920);
        Screen.dpi = 420;
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        UiServices.MainScreen = Main;
        PopupQueueOpeners.Clear();
        Controller = UIController.Create();
    }

    protected UIController Controller { get; }
    protected FakeMainScreen Main { get; } = new();

    /// <summary>Places scene pages and initialises the controller as the game's start-up does.</summary>
    protected void Initialise(params UIPage[] scenePages)
    {
        Controller.pages.AddRange(scenePages);
        Controller.Initialise();
        Controller.InitialisePages();
    }

    protected static T ScenePage<T>() where T : UIPage, new()
    {
        var go = GameObject.CreateUI(typeof(T).Name, UIController.instance?.parent);
        go.rectTransform!.Stretch();
        return go.AddComponent<T>();
    }

    protected static void Frames(int n = 1) => GameLoop.RunFrames(n);

    public override void Dispose()
    {
        UiServices.Reset();
        PopupQueueOpeners.Clear();
        base.Dispose();
    }
}

public sealed class FakeMainScreen : IMainScreen
{
    public bool IsMainPageShowing { get; set; } = true;
    public bool IsMainMenuPanelSelected { get; set; } = true;
    public bool IsMainMenuPageActive { get; set; } = true;
    public bool IsStorePageActive { get; set; }
    public bool IsMainMenuAnimating { get; set; }
    public bool IsLevelDisposed { get; set; } = true;
    public int IapAnimations { get; private set; }

    public void FillIapAnimationLayout(Quenvale.Game.Data.Config.StoreRewardItemConfig[]? rewards, Action? onCompleted)
    {
        IapAnimations++;
        onCompleted?.Invoke();
    }
}

/// <summary>Popups made from the catalog in tests; they count their initialisations.</summary>
public sealed class AlphaTestPopup : UIPopup
{
    public int Inits;
    public override void Initialise() { Inits++; base.Initialise(); }
}

public sealed class BetaTestPopup : UIPopup
{
    public int Inits;
    public override void Initialise() { Inits++; base.Initialise(); }
}

public sealed class GammaTestPopup : UIPopup { }

/// <summary>A popup whose class name gives no catalog key, so it can never be made.</summary>
public sealed class UnmakeableTestThing : UIPopup { }

/// <summary>A popup whose layout throws while it is built.</summary>
public sealed class BrokenTestPopup : UIPopup
{
    protected override void BuildLayout() => throw new InvalidOperationException("broken layout");
}

/// <summary>A full page placed in the scene.</summary>
public sealed class SceneTestPage : UIPage
{
    public int Inits;
    public override void Initialise() { Inits++; base.Initialise(); }
    public override void PlayShowAnimation(Action? callback) => callback?.Invoke();
    public override void PlayHideAnimation(Action? callback)
    {
        UIController.OnPageClosed(this);
        callback?.Invoke();
    }
}

/// <summary>A popup placed in the scene rather than made from the catalog.</summary>
public sealed class SceneTestPopup : UIPopup { }
