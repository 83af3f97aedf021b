using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// The one door to JSON text: records to JSON and back by member name (reading is case-insensitive, enums are
/// numbers), JSON trees, and the encrypted content files. Stateless; any thread.
/// </summary>
public static class JSONUtils
{
    /// <summary>Longer input texts are not copied into an error line.</summary>
    public const int MaxLoggedJsonLength = 200;

    public static string SerializeToJson(object? jsonObject) => JsonConvert.SerializeObject(jsonObject);

    public static string SerializeToJson(object? jsonObject, params JsonConverter[] converters) =>
        JsonConvert.SerializeObject(jsonObject, converters);

    public static string SerializeToJson(object? jsonObject, JsonSerializerSettings settings) =>
        JsonConvert.SerializeObject(jsonObject, settings);

    /// <summary>Builds a <typeparamref name="T"/>; bad JSON logs one error line naming the type and rethrows.</summary>
    public static T? DeserializeFromJson<T>(string jsonString)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(jsonString);
        }
        catch (Exception e)
        {
            LogTypedError(typeof(T), jsonString, e);
            throw;
        }
    }

    public static T? DeserializeFromJson<T>(string jsonString, params JsonConverter[] converters)
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(jsonString, converters);
        }
        catch (Exception e)
        {
            LogTypedError(typeof(T), jsonString, e);
            throw;
        }
    }

    /// <summary>Reads the text into a JSON tree (object, array or value); bad JSON is logged and rethrown.</summary>
    public static JToken DeserializeFromJson(string jsonString)
    {
        try
        {
            return JToken.Parse(jsonString);
        }
        catch (Exception e)
        {
            L.E(string.Format("DeserializeFromJsonError: \njson: {0}\nerror: {1}", LoggableJson(null, jsonString), e), true);
            throw;
        }
    }

    public static object? DeserializeFromJson(string jsonString, Type type) => JsonConvert.DeserializeObject(jsonString, type);

    public static object? DeserializeFromJson(string jsonString, Type type, params JsonConverter[] converters) =>
        JsonConvert.DeserializeObject(jsonString, type, converters);

    /// <summary>Reads a built-in text resource (path inside content/, without extension) into a <typeparamref name="T"/>.</summary>
    public static T? DeserializeFromFile<T>(string path)
    {
        L.E("DeserializeFromFile: " + typeof(T).Name);
        return JsonConvert.DeserializeObject<T>(ContentPaths.ReadTextResource(path));
    }

    /// <summary>Reads and decrypts a built-in encrypted resource into a <typeparamref name="T"/>.</summary>
    public static T? DeserializeFromEncryptedFile<T>(string path)
    {
        L.E("DeserializeFromEncryptedFile: " + typeof(T).Name);
        var text = ContentPaths.ReadTextResource(path);
        return JsonConvert.DeserializeObject<T>(EncryptedText.Decrypt(text, ProjectSettings.ENCRYPTION_SECRET_KEY));
    }

    /// <summary>Decrypts an encrypted text and builds a <typeparamref name="T"/>.</summary>
    public static T? DeserializeFromEncryptedText<T>(string jsonString)
    {
        L.E("DeserializeFromEncryptedText: " + typeof(T).Name);
        return JsonConvert.DeserializeObject<T>(EncryptedText.Decrypt(jsonString, ProjectSettings.ENCRYPTION_SECRET_KEY));
    }

    /// <summary>Decrypts an encrypted text into its JSON text.</summary>
    public static string DecryptText(string encryptedText) => EncryptedText.Decrypt(encryptedText, ProjectSettings.ENCRYPTION_SECRET_KEY);

    /// <summary>Encrypts a JSON text in the content envelope with the build's key (for tools and tests).</summary>
    public static string EncryptText(string jsonText) => EncryptedText.Encrypt(jsonText, ProjectSettings.ENCRYPTION_SECRET_KEY);

    private static void LogTypedError(Type type, string? jsonString, Exception e) =>
        L.E(string.Format("DeserializeFromJsonError: {0}\njson: {1}\nerror: {2}", type.Name, LoggableJson(type, jsonString), e), true);

    /// <summary>The input as it may appear in a log line: player records and long texts are left out.</summary>
    internal static string LoggableJson(Type? type, string? json)
    {
        if (json is null) return "null";
        if (type is not null && IsSensitive(type)) return $"<player data omitted, {json.Length} characters>";
        if (json.Length > MaxLoggedJsonLength) return $"<{json.Length} characters omitted>";
        return json;
    }

    private static bool IsSensitive(Type type)
    {
        if (type.IsDefined(typeof(SensitiveDataAttribute), inherit: true)) return true;
        if (type.IsArray && type.GetElementType() is { } element) return IsSensitive(element);
        return type.IsGenericType && type.GetGenericArguments().Any(IsSensitive);
    }
}
