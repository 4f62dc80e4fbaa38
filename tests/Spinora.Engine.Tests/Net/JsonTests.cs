/*
 * Pins down how Json.FromJson maps text to an object: names match by exact case, unknown keys are
 * skipped, and text that can't be read as the target type gives null instead of an exception or a
 * half-filled object. It needs no host, so the class stays outside the engine collection.
 */
namespace Spinora.Engine.Tests.Net;

public sealed class JsonTests
{
    public sealed class Inner { public int n; }

    public sealed class Record
    {
        public int id;
        public string? name;
        public Inner? inner;
        public string? Prop { get; set; }
        public object? any;
    }

    [Fact]
    public void Fills_fields_and_properties_by_exact_name()
    {
        // "Name" comes after "name", so a match that ignored case would overwrite "Ann". The
        // untyped field keeps the nested object, whose ToString gives back its JSON.
        var r = Json.FromJson<Record>("{\"id\":7,\"name\":\"Ann\",\"inner\":{\"n\":3},\"Prop\":\"p\",\"any\":{\"x\":[1]},\"Name\":\"wrong case\",\"extra\":1}");
        Assert.NotNull(r);
        Assert.Equal(7, r.id);
        Assert.Equal("Ann", r.name);
        Assert.Equal(3, r.inner!.n);
        Assert.Equal("p", r.Prop);
        Assert.Equal("{\"x\":[1]}", r.any!.ToString());
    }

    [Fact]
    public void A_key_in_another_case_is_not_matched()
    {
        var r = Json.FromJson<Record>("{\"ID\":7,\"prop\":\"p\"}");
        Assert.NotNull(r);
        Assert.Equal(0, r.id);
        Assert.Null(r.Prop);
    }

    /// <summary>
    /// Covers missing text, broken syntax, and valid JSON of the wrong shape: 1.5 doesn't fit an
    /// int field, and an array isn't a record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"id\":")]
    [InlineData("not json")]
    [InlineData("{\"id\":\"seven\"}")]
    [InlineData("{\"id\":1.5}")]
    [InlineData("[1,2]")]
    public void Malformed_or_mistyped_text_gives_null(string? text)
    {
        Assert.Null(Json.FromJson<Record>(text));
    }
}
