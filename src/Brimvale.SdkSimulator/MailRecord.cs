using System.Text.Json.Serialization;

namespace Brimvale.SdkSimulator;

/// <summary>One mail of the simulated mailbox, with the keys of the SDK's mail list.</summary>
internal sealed class MailRecord
{
    [JsonPropertyName("id")]
    public int id { get; set; }

    [JsonPropertyName("template_id")]
    public int templateId { get; set; }

    [JsonPropertyName("title")]
    public string? title { get; set; }

    [JsonPropertyName("content")]
    public string? content { get; set; }

    /// <summary>The rewards; the SDK's list carries them as a JSON text.</summary>
    [JsonPropertyName("award_prop")]
    public List<RewardRecord> rewards { get; set; } = new();

    [JsonPropertyName("is_read")]
    public int isRead { get; set; }

    [JsonPropertyName("is_receive")]
    public int isReceived { get; set; }

    [JsonPropertyName("create_date")]
    public string? createDate { get; set; }

    [JsonPropertyName("valid_time")]
    public long? validTime { get; set; }

    internal sealed class RewardRecord
    {
        [JsonPropertyName("productId")]
        public string? productId { get; set; }

        [JsonPropertyName("productName")]
        public string? productName { get; set; }

        [JsonPropertyName("num")]
        public string? count { get; set; }
    }
}
