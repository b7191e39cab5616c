using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brimvale.SdkSimulator;

/// <summary>How the simulator writes JSON: Chinese and other text as it is, so logs stay readable.</summary>
internal static class SimulatorJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
