using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.SdkSimulator;

/// <summary>
/// How the simulator writes JSON: Chinese and other text as it is, so logs stay readable. The
/// serializers are generated at build time, so the first answer does not wait for reflection.
/// </summary>
internal static class SimulatorJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = SimulatorJsonContext.Default,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>(Options));

    public static T? Read<T>(string json) => JsonSerializer.Deserialize(json, TypeInfo<T>(Options));

    public static JsonTypeInfo<T> TypeInfo<T>(JsonSerializerOptions options) => (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
}

/// <summary>Every type the simulator reads or writes as JSON.</summary>
[JsonSerializable(typeof(SimulatorState.Data))]
[JsonSerializable(typeof(IReadOnlyList<MailRecord>))]
[JsonSerializable(typeof(List<MailRecord>))]
[JsonSerializable(typeof(List<MailRecord.RewardRecord>))]
[JsonSerializable(typeof(IReadOnlyList<OrderRecord>))]
[JsonSerializable(typeof(Store.PendingOrders))]
internal sealed partial class SimulatorJsonContext : JsonSerializerContext;
