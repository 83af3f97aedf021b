/*
 * Works out the collection names once, when the type is initialized, by passing each base name
 * through CollectionName with the build's IS_PROD flag. Other builds therefore read and write
 * separate collections from production. The class's static lock objects are also kept here.
 */
using Quenvale.Game.Shell;

namespace Quenvale.Game.Cloud;

// The collection names of the build: bare in production, with "_Test" everywhere else, fixed for the run.
public partial class FirestoreManager
{
    /// <summary>
    /// Being a compile-time constant, it is ready before the static name fields below are
    /// initialized, whatever their order. Outside production "Users" becomes "Users_Test".
    /// </summary>
    public const string TestCollectionSuffix = "_Test";

    /// <summary>
    /// These literals are repeated by hand in BaseCollectionNames, so a collection added or renamed
    /// here must be changed there too.
    /// </summary>
    public static readonly string USERS_COLLECTION_NAME = CollectionName("Users");
    public static readonly string TEAM_CHAT_COLLECTION_NAME = CollectionName("TeamChat");
    public static readonly string TEAM_COLLECTION_NAME = CollectionName("Team");
    public static readonly string LIVE_BANK_COLLECTION_NAME = CollectionName("LiveBank");
    /// <summary>
    /// The stored name differs from the field's: search for "IapHistory" when looking for this
    /// data.
    /// </summary>
    public static readonly string PURCHASE_HISTORY_COLLECTION_NAME = CollectionName("IapHistory");
    public static readonly string FEEDBACKS_COLLECTION_NAME = CollectionName("Feedbacks");
    public static readonly string MASTER_USERS_COLLECTION_NAME = CollectionName("MasterUsers");
    public static readonly string MASTER_TEAMS_COLLECTION_NAME = CollectionName("MasterTeams");
    public static readonly string BULLSEYE_GROUPS_COLLECTION_NAME = CollectionName("BullseyeGroups");
    public static readonly string DISCO_GROUPS_COLLECTION_NAME = CollectionName("DiscoGroups");
    public static readonly string STAR_CHAMPION_GROUPS_COLLECTION_NAME = CollectionName("StarChampionGroups");
    public static readonly string RACE_EVENT_GROUPS_COLLECTION_NAME = CollectionName("RaceEventGroups");
    public static readonly string INVITED_USERS_COLLECTION_NAME = CollectionName("InvitedUsers");
    public static readonly string USER_FRIENDS_COLLECTION_NAME = CollectionName("UserFriends");
    public static readonly string OFFER_ACTIVITIES_COLLECTION_NAME = CollectionName("OfferActivities");

    /// <summary>The fifteen base names, in table order.</summary>
    public static readonly IReadOnlyList<string> BaseCollectionNames = new[]
    {
        "Users", "TeamChat", "Team", "LiveBank", "IapHistory", "Feedbacks", "MasterUsers", "MasterTeams", "BullseyeGroups",
        "DiscoGroups", "StarChampionGroups", "RaceEventGroups", "InvitedUsers", "UserFriends", "OfferActivities",
    };

    /// <summary>
    /// Static, so all manager instances share them; three separate objects, so holding one does not
    /// block code that waits on another.
    /// </summary>
    public static readonly object LiveBankLock = new();
    public static readonly object HandleListenTeamMessageLock = new();
    public static readonly object ListenTeamMessageLock = new();

    /// <summary>The name of a collection in a production (bare) or other (suffixed) build.</summary>
    public static string CollectionName(string baseName, bool isProd) => isProd ? baseName : baseName + TestCollectionSuffix;

    /// <summary>
    /// Fixes the flag to the running build; the public overload takes it as an argument, so either
    /// form can be computed.
    /// </summary>
    private static string CollectionName(string baseName) => CollectionName(baseName, ProjectSettings.IS_PROD);
}
