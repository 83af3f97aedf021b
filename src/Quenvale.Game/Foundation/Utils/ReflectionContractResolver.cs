using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// The JSON serializer's contracts with each field and property read and written through reflection. The stock
/// resolver emits and compiles a getter and a setter method for every member it meets (over 800 by the home screen,
/// each kept for the session with its compiled code); reflection reads the same values, and the records are
/// serialized on workers, off the frame.
/// </summary>
public sealed class ReflectionContractResolver : DefaultContractResolver
{
    public static readonly ReflectionContractResolver Instance = new();

    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);

    /// <summary>Makes this the resolver of every serializer made without settings of its own (once, at start-up).</summary>
    public static void InstallAsDefault() =>
        JsonConvert.DefaultSettings ??= () => new JsonSerializerSettings { ContractResolver = Instance };
}
