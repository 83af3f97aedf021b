using Quenvale.Engine;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The door to the social sign-in (the local account provider in this build): starts a sign-in and hands its answer
/// to the listener of the last request (the settings popup). One for the whole run.
/// </summary>
public sealed class LoginManager : Behaviour
{
    /// <summary>Who hears a sign-in's answer.</summary>
    public interface ILoginManagerListener
    {
        void OnFacebookLoginStateChanged(FacebookLoginResult result);

        void OnAppleLoginStateChanged(string? appleUserId);
    }

    public const string AppleUserIdKey = "AppleUserIdKey";

    private static LoginManager? _instance;

    public static LoginManager? sInstance => _instance is { } m && m ? m : null;

    /// <summary>The provider the sign-in asks (the data folder's local accounts unless a test puts another here).</summary>
    public static Func<LocalAccountProvider> ProviderFactory { get; set; } = LocalAccountProvider.ForGame;

    /// <summary>Shows the account picker, whose answer goes to the callback (the settings screens put theirs here).</summary>
    public static Action<LocalAccountProvider, Action<FacebookLoginResult>>? ShowPicker { get; set; }

    public ILoginManagerListener? mListener { get; private set; }

    private LocalAccountProvider? _provider;

    public LocalAccountProvider Provider => _provider ??= ProviderFactory();

    static LoginManager()
    {
        GameLoop.Resetting += () =>
        {
            _instance = null;
            ProviderFactory = LocalAccountProvider.ForGame;
        };
    }

    public static LoginManager GetOrCreate()
    {
        if (sInstance is { } existing) return existing;
        var go = new GameObject("LoginManager");
        return go.AddComponent<LoginManager>();
    }

    protected override void Awake()
    {
        if (sInstance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Prepares the sign-in service (the local accounts need nothing); called as the settings screen is made.</summary>
    public void Initialize() => _ = Provider;

    /// <summary>Starts a sign-in: the picker shows the accounts; its answer goes to <paramref name="listener"/>.</summary>
    public void FacebookLogin(ILoginManagerListener listener)
    {
        mListener = listener;
        if (ShowPicker is not { } show)
        {
            AuthCallback(new FacebookLoginResult(false, null, Error: "no account picker"));
            return;
        }
        show(Provider, AuthCallback);
    }

    /// <summary>Sign in with Apple exists only on iOS; elsewhere it answers nothing.</summary>
    public void AppleLogin(ILoginManagerListener listener)
    {
        mListener = listener;
        L.E("Login");
        L.E("Login error: credential is null");
    }

    public void AuthCallback(FacebookLoginResult result) => mListener?.OnFacebookLoginStateChanged(result);
}
