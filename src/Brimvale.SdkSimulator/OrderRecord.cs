using System.Text.Json.Serialization;

namespace Brimvale.SdkSimulator;

/// <summary>One paid order; a pending one waits for the game to ask for it to be replenished.</summary>
internal sealed class OrderRecord
{
    [JsonPropertyName("productId")]
    public string productId { get; set; } = string.Empty;

    [JsonPropertyName("orderId")]
    public string orderId { get; set; } = string.Empty;

    [JsonPropertyName("delivered")]
    public bool delivered { get; set; }
}
