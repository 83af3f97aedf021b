using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Foundation;

/// <summary>Records written and read through reflection come out as the stock resolver makes them.</summary>
public sealed class ReflectionContractResolverTests
{
    private enum Tint { Red = 2, Blue = 5 }

    private sealed class Sample
    {
        public int count = 3;
        public string? name = "x";
        public Tint tint = Tint.Blue;
        public List<int> list = new() { 1, 2 };
        public Dictionary<string, float> byKey = new() { ["a"] = 1.5f };
        public int? maybe;
        public DateTime when = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        public Sample? child;
        public string Property { get; set; } = "p";
        [JsonProperty("renamed")] private int _hidden = 7;
        [JsonIgnore] public int ignored = 9;
        public int ReadOnly => count * 2;
        public int Hidden => _hidden;
    }

    private static JsonSerializerSettings With(IContractResolver resolver) => new() { ContractResolver = resolver };

    public static TheoryData<object> Records() => new()
    {
        new Sample(),
        new Sample { count = -1, name = null, maybe = 4, child = new Sample { Property = "inner" } },
        new User(),
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Written_and_read_back_as_with_the_stock_resolver(object record)
    {
        var stock = JsonConvert.SerializeObject(record, With(new DefaultContractResolver()));
        var ours = JsonConvert.SerializeObject(record, With(ReflectionContractResolver.Instance));
        Assert.Equal(stock, ours);

        var stockBack = JsonConvert.DeserializeObject(stock, record.GetType(), With(new DefaultContractResolver()))!;
        var ourBack = JsonConvert.DeserializeObject(ours, record.GetType(), With(ReflectionContractResolver.Instance))!;
        Assert.Equal(JsonConvert.SerializeObject(stockBack), JsonConvert.SerializeObject(ourBack));
    }

    [Fact]
    public void Members_are_reached_through_reflection_not_compiled_accessors()
    {
        var contract = (JsonObjectContract)ReflectionContractResolver.Instance.ResolveContract(typeof(Sample));
        Assert.All(contract.Properties, p => Assert.IsType<ReflectionValueProvider>(p.ValueProvider));
        var back = JsonConvert.DeserializeObject<Sample>("{\"renamed\": 11, \"Property\": \"q\"}", With(ReflectionContractResolver.Instance))!;
        Assert.Equal((11, "q"), (back.Hidden, back.Property));
    }
}
