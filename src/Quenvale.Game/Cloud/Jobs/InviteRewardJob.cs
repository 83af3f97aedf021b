using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// Makes an invite reference claimable once the store's own copy of the invited player has reached the reward
/// level: the invitee's device cannot set the flag itself (the access rules refuse it), so the inviter's reward
/// rests on what the store holds, not on the invitee's word alone.
/// </summary>
public sealed class InviteRewardJob : ICloudJob
{
    private readonly Func<int> _rewardReachLevel;

    public InviteRewardJob(Func<int> rewardReachLevel) => _rewardReachLevel = rewardReachLevel;

    public string Name => "InviteReward";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(10);

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        var invites = FirestoreManager.INVITED_USERS_COLLECTION_NAME;
        var query = new CloudQuery(invites).WhereEqualTo("canClaimReward", false).WhereEqualTo("isDeleted", false);
        server.Query(query, ReadSource.Server, result =>
        {
            var batch = new JobBatch("InviteReward write", done);
            var reach = _rewardReachLevel();
            foreach (var doc in result.Value?.Documents ?? Array.Empty<DocumentSnapshot>())
            {
                var claim = batch.Track<Unit>();
                server.Get(FirestoreManager.USERS_COLLECTION_NAME, doc.Id, ReadSource.Server, user =>
                {
                    var level = (int?)user.Value?.Data?["level"] ?? 0;
                    if (level >= reach)
                    {
                        Foundation.Utils.L.E("InviteReward: " + doc.Id + " reached level " + level);
                        server.Update(invites, doc.Id, new[] { FieldUpdate.Set("canClaimReward", true) }, claim);
                    }
                    else claim(CloudResult<Unit>.Success(Unit.Value));
                });
            }
            batch.Release();
        });
    }
}
