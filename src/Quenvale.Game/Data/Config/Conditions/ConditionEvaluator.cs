using JsonLogic.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// Evaluates a JsonLogic rule against a fact record. No rule holds; a null, missing or non-boolean result, or
/// any failure (malformed rule, unknown operator, no current player) does not hold and is logged.
/// </summary>
public static class ConditionEvaluator
{
    private static readonly JsonLogicEvaluator Evaluator = new(StandardJsonLogic.Operators);

    // Texts that look like dates stay texts, as in any other JsonLogic evaluator.
    private static readonly JsonSerializerSettings Reading = new() { DateParseHandling = DateParseHandling.None };

    /// <summary>
    /// Does once, on a worker at start-up, what the first evaluation would do on the main thread: the fact record's
    /// serialisation contract, its getters and the reader, writer and evaluator code (about 25 ms at the first level's end).
    /// </summary>
    public static void Prewarm()
    {
        var contract = JsonSerializer.CreateDefault().ContractResolver.ResolveContract(typeof(ConditionData));
        // Each fact's getter is compiled at its first read; with no player yet a read fails, after the compiling.
        if (contract is JsonObjectContract facts)
        {
            var sample = new ConditionData();
            foreach (var fact in facts.Properties)
            {
                try
                {
                    _ = fact.ValueProvider?.GetValue(sample);
                }
                catch (JsonSerializationException)
                {
                }
            }
        }
        var rule = JsonConvert.DeserializeObject<JToken>(JsonConvert.SerializeObject(JToken.Parse("{\"==\":[{\"var\":\"a\"},1]}")), Reading)!;
        var data = JsonConvert.DeserializeObject<JToken>(JsonConvert.SerializeObject(new { a = 1 }), Reading)!;
        Evaluator.Apply(rule, data);
    }

    public static bool IsValid(JToken? rule, ConditionData facts)
    {
        if (rule == null) return true;
        try
        {
            var ruleTree = JsonConvert.DeserializeObject<JToken>(JsonConvert.SerializeObject(rule), Reading)!;
            var data = JsonConvert.DeserializeObject<JToken>(JsonConvert.SerializeObject(facts), Reading)!;
            var result = Evaluator.Apply(ruleTree, data);
            switch (result)
            {
                case null:
                    return false;
                case bool b:
                    return b;
                case JValue { Type: JTokenType.Boolean } jb:
                    return (bool)jb;
                case JValue { Type: JTokenType.Null or JTokenType.Undefined }:
                    return false;
                default:
                    throw new InvalidOperationException("condition result is not a boolean: " + JsonConvert.SerializeObject(result));
            }
        }
        catch (Exception e)
        {
            ConfigLog.Info("Condition:IsConditionValid => " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }
}
