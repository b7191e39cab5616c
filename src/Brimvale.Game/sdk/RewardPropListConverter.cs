using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>
/// A mail's rewards travel as a JSON array written inside a JSON string. Reading takes a string's
/// text as that array (a text that is not one fails the whole list); any other token gives an empty
/// list. Writing writes the list's JSON as one string.
/// </summary>
public sealed class RewardPropListConverter : JsonConverter<List<RewardProp>>
{
    public override List<RewardProp> ReadJson(JsonReader reader, Type objectType, List<RewardProp>? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.String)
        {
            return JsonConvert.DeserializeObject<List<RewardProp>>((string)reader.Value!)
                ?? throw new JsonSerializationException($"The rewards text at {reader.Path} is null, not a list of rewards.");
        }
        reader.Skip();
        return new List<RewardProp>();
    }

    public override void WriteJson(JsonWriter writer, List<RewardProp>? value, JsonSerializer serializer) =>
        writer.WriteValue(JsonConvert.SerializeObject(value ?? new List<RewardProp>()));
}
