using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>One reward attached to a mail.</summary>
public sealed class RewardProp
{
    /// <summary>A text; the script facade reads it as a decimal integer.</summary>
    [JsonProperty("productId")]
    public string? ProductId { get; set; }

    [JsonProperty("productName")]
    public string? ProductName { get; set; }

    [JsonProperty("num")]
    public string? Count { get; set; }
}
