namespace Quenvale.Game.Cloud.Store;

/// <summary>The kinds of call a failure can be injected into.</summary>
[Flags]
public enum StoreOperationKind
{
    SignIn = 1,
    Read = 2,
    Query = 4,
    Write = 8,
    Transaction = 16,
    Listen = 32,
    NetworkSwitch = 64,
    All = SignIn | Read | Query | Write | Transaction | Listen | NetworkSwitch,
}
