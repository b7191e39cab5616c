using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>One mail of the player's server mailbox, read from the SDK's mail list. A missing key leaves its field empty.</summary>
public sealed class MailInfo
{
    /// <summary>The id the read, claim and delete operations take.</summary>
    [JsonProperty("id")]
    public int Id { get; set; }

    [JsonProperty("template_id")]
    public int TemplateId { get; set; }

    [JsonProperty("title")]
    public string? Title { get; set; }

    [JsonProperty("content")]
    public string? Content { get; set; }

    [JsonProperty("award_prop")]
    [JsonConverter(typeof(RewardPropListConverter))]
    public List<RewardProp>? Props { get; set; }

    /// <summary>1 means read.</summary>
    [JsonProperty("is_read")]
    public int IsRead { get; set; }

    /// <summary>1 means the rewards were claimed.</summary>
    [JsonProperty("is_receive")]
    public int IsReceived { get; set; }

    /// <summary>Passed on as received.</summary>
    [JsonProperty("create_date")]
    public string? CreatedTime { get; set; }

    [JsonProperty("valid_time")]
    public long? ValidTime { get; set; }

    /// <summary>The mail's JSON with the list's own keys, its rewards again as a JSON text.</summary>
    public override string ToString() => JsonConvert.SerializeObject(this);
}
