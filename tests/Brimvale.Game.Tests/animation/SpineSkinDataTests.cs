/*
 * Checks the outfit data, a map from part name to Part that is stored as JSON text. SetIndexVlaue
 * changes one part, applies the rule that a suit and its pieces exclude each other, rewrites
 * json_data and returns whether anything changed. In the other direction parts_list turns the text
 * into parts, and bad text fails there. Further tests cover the colours of a Part, which are white
 * unless stated, and what the writers leave out.
 */
using Brimvale.Animations;
using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Animation;

public sealed class SpineSkinDataTests
{
    /// <summary>
    /// A suit replaces jacket and pants, and either of these replaces the suit, while hair stands
    /// outside the rule. In the first row, suit 05 resets both pieces, and parts without a variant
    /// are not written, so only the suit is left.
    /// </summary>
    [Theory]
    // start, part, variant, expected JSON
    [InlineData("""{"jacket":{"p":"01"},"pants":{"p":"02"}}""", "suit", "05", """{"suit":{"p":"05"}}""")]
    [InlineData("""{"suit":{"p":"05","c":"AAAA/w=="}}""", "jacket", "01", """{"jacket":{"p":"01"}}""")]
    [InlineData("""{"suit":{"p":"05"}}""", "pants", "02", """{"pants":{"p":"02"}}""")]
    [InlineData("""{"suit":{"p":"05"},"hair":{"p":"01"}}""", "hair", "02", """{"suit":{"p":"05"},"hair":{"p":"02"}}""")]
    [InlineData("""{"jacket":{"p":"01"},"suit":{"p":"05"}}""", "jacket", "", """{"suit":{"p":"05"}}""")] // taking off clears nothing else
    public void Wearing_a_suit_and_its_pieces_exclude_each_other(string start, string part, string variant, string expected)
    {
        PersonSkinData outfit = AvatarFixture.Outfit(start);
        Assert.True(outfit.SetIndexVlaue(part, variant, null));
        Assert.Equal(expected, outfit.json_data);
    }

    [Fact]
    public void A_reset_part_keeps_its_package_name_and_loses_its_colours()
    {
        PersonSkinData outfit = AvatarFixture.Outfit("""{"jacket":{"p":"01","n":"pkg","c":"AAAA/w==","att":{"sleeve":"AAAA/w=="}}}""");
        // The part is fetched before the change, so the checks below see whether that same object
        // was reset in place.
        Part jacket = outfit.GetPart("jacket", false)!;
        outfit.SetIndexVlaue("suit", "05", "suits");
        Assert.Equal(("", "pkg"), (jacket.p, jacket.n));
        Assert.Null(jacket.c);
        Assert.Null(jacket.att);
        Assert.Equal("""{"suit":{"p":"05","n":"suits"}}""", outfit.json_data);
    }

    [Theory]
    [InlineData("jacket", "01")]   // already worn
    [InlineData("jacket", null)]   // no variant
    public void Nothing_changes_writes_nothing(string part, string? variant)
    {
        // The text is compared as well as the result, since false promises that json_data was not
        // rewritten.
        const string JSON = """{"jacket":{"p":"01"}}""";
        PersonSkinData outfit = AvatarFixture.Outfit(JSON);
        Assert.False(outfit.SetIndexVlaue(part, variant, null));
        Assert.Equal(JSON, outfit.json_data);
        // An outfit that has never been given any JSON also answers false instead of creating a
        // map.
        Assert.False(new PersonSkinData().SetIndexVlaue("jacket", "01", null));
    }

    [Fact]
    public void The_written_json_leaves_out_empty_white_and_none()
    {
        var parts = new Dictionary<string, Part>
        {
            ["hair"] = new("02", null) { att = [] },
            ["hat"] = new("", "pkg"),
            ["jacket"] = new("01", "pkg") { c = [255, 0, 0, 255] },
        };
        // Colour components from 0 to 1 become bytes, so blue is stored as 0, 0, 255, 255.
        parts["jacket"].SetAttColor("sleeve", new Color(0, 0, 1, 1));
        string json = SpineSkinData.GetCustomSerializeJson(parts);
        // Byte arrays are written as Base64. The hat is missing altogether, since it has a package
        // but no variant, and the hair has no "c" because it is white.
        Assert.Equal("""{"hair":{"p":"02"},"jacket":{"p":"01","n":"pkg","c":"/wAA/w==","att":{"sleeve":"AAD//w=="}}}""", json);
        // Writing alters the parts passed in: an empty attachment map is set to null so that it
        // does not appear in the text.
        Assert.Null(parts["hair"].att);

        // Read back, a part without "c" is white again.
        var read = JsonConvert.DeserializeObject<Dictionary<string, Part>>(json)!;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, read["hair"].c);
        Assert.Equal(new Color(0, 0, 1, 1), read["jacket"].GetAttColor("sleeve"));
    }

    [Fact]
    public void Attachment_colours_default_to_white_and_white_removes_them()
    {
        var part = new Part("01", null);
        Assert.Equal(Color.white, part.GetAttColor("ghost"));
        part.SetAttColor("sleeve", new Color(1, 0, 0, 1));
        Assert.Single(part.att!);
        // White is the same as no entry, so setting it removes the key; the map itself stays,
        // empty but not null.
        part.SetAttColor("sleeve", Color.white);
        Assert.Empty(part.att!);
        // A colour needs four bytes; three bytes or null give white instead of an error.
        Assert.Equal(Color.white, Part.Array2Color([1, 2, 3]));
        Assert.Equal(Color.white, Part.Array2Color(null));
        // Json.NET finds this method by name, ShouldSerialize followed by the member c, so
        // renaming either one alone would end the filtering. One byte off white, such as an alpha
        // of 254, is enough for the colour to be written.
        Assert.False(part.ShouldSerializec());
        part.c = [255, 255, 255, 254];
        Assert.True(part.ShouldSerializec());
    }

    [Fact]
    public void Reading_and_the_empty_outfit()
    {
        PersonSkinData outfit = AvatarFixture.Outfit("""{"jacket":{"p":"01"},"hat":{"p":""}}""");
        Assert.Equal("01", outfit.GetIndexVlaue("jacket"));
        // A part without a variant and a part that is not in the map both read as null, so a
        // caller cannot tell them apart here.
        Assert.Null(outfit.GetIndexVlaue("hat"));
        Assert.Null(outfit.GetIndexVlaue("ghost"));
        Assert.Null(outfit.GetPart("ghost", false));
        Assert.Equal("""{"jacket":{"p":"01"}}""", outfit.GetLauJsonVlaue());
        outfit.json_data = "";
        Assert.Null(outfit.json_data);
        Assert.Null(outfit.parts_list);
        Assert.Null(outfit.GetIndexVlaue("jacket"));
    }

    [Theory]
    [InlineData("[1, 2]", "outfit: json_data must be an object from part name to part, not array")]
    [InlineData("{\"jacket\":", "outfit: json_data is not valid JSON")]
    [InlineData("{\"jacket\":[1]}", "outfit: json_data holds a part that cannot be read")]
    public void An_outfit_that_is_not_an_object_of_parts_is_named(string json, string message)
    {
        PersonSkinData outfit = AvatarFixture.Outfit(json);
        // The outfit accepts any text when it is set; the error comes on the first read of
        // parts_list. Only the start of the message is compared, as parser details may follow.
        var e = Assert.Throws<InvalidDataException>(() => outfit.parts_list);
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_record_carrying_an_outfit_reads_and_writes_its_json_text()
    {
        // The outfit is a string inside the record, not a nested object, so its quotes are escaped
        // and it is parsed a second time when the parts are read.
        const string RECORD = """{"_json_data":"{\"hair\":{\"p\":\"02\"}}"}""";
        var outfit = JsonConvert.DeserializeObject<PersonSkinData>(RECORD)!;
        Assert.Equal("02", outfit.GetIndexVlaue("hair"));
        Assert.Contains("\"_json_data\":\"{\\\"hair\\\"", JsonConvert.SerializeObject(outfit));
    }

    /// <summary>
    /// The resolver looks for a method with exactly this name and asks it about the members: closed
    /// gives an empty object, open gives both fields.
    /// </summary>
    private sealed class Gated
    {
        public bool open;
        public int value = 3;
        public bool ShouldSerializeMethod() => open;
    }

    [Fact]
    public void The_contract_resolver_writes_members_only_when_the_type_says_so()
    {
        var settings = new JsonSerializerSettings { ContractResolver = new ShouldSerializeContractResolver() };
        Assert.Equal("{}", JsonConvert.SerializeObject(new Gated(), settings));
        Assert.Equal("""{"open":true,"value":3}""", JsonConvert.SerializeObject(new Gated { open = true }, settings));
        // Through this resolver a Part keeps its null members, unlike the text made by
        // GetCustomSerializeJson.
        Assert.Equal("""{"p":"01","n":null,"c":"AAAA/w==","att":null}""", JsonConvert.SerializeObject(new Part("01", null) { c = [0, 0, 0, 255] }, settings));
    }
}
