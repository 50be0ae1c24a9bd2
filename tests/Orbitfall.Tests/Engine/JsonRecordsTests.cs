/*
 * Checks reading and writing records as JSON through JsonRecords. The sample types set their
 * defaults in different ways, and the tests confirm that members absent from the text keep them,
 * that vectors are stored as objects with lower-case components, and that names must match in
 * case. FromJson throws on bad text, whereas TryFromJson returns false with a reason.
 */
using System.Numerics;
using System.Text.Json;
using Orbitfall.Engine.Records;

namespace Orbitfall.Tests.Engine;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Sets its defaults by field initializer, constructor body and property initializer; reading
    /// "{}" has to keep what all three set.
    /// </summary>
    public sealed class PlayerRecord
    {
        public int Lives = 3;
        public float Speed;
        public List<int> Unlocked = [1];

        public PlayerRecord()
        {
            Speed = 2.5f;
        }

        public string Name { get; set; } = "Nova";
        public Vector2 Position { get; set; } = new(1, 2);
    }

    /// <summary>
    /// Its defaults belong to constructor parameters, so the reader has to supply them when it
    /// calls the constructor.
    /// </summary>
    public sealed record CostRecord(int Base = 10, float Growth = 1.5f, string Currency = "stars");

    /// <summary>
    /// A record, so two placements with equal values compare equal; the round trip relies on that.
    /// </summary>
    public sealed record Placement
    {
        public Vector2 Position { get; init; }
        public Vector3 Offset { get; init; }
        public float Angle { get; init; } = 90;
    }

    public sealed record LevelRecord
    {
        public string Title { get; init; } = "Untitled";
        public List<Placement> Plats { get; init; } = [];
    }

    /// <summary>
    /// Beyond absent members, the cases cover what is tolerated: "lives" and "NAME" differ in case
    /// and are skipped like an unknown member, numbers may stand in quotes, and comments and
    /// trailing commas are allowed.
    /// </summary>
    [Theory]
    [InlineData("{}", 3, 2.5f, "Nova")]
    [InlineData("{\"Lives\": 5}", 5, 2.5f, "Nova")]
    [InlineData("{\"Name\": \"Vega\", \"Speed\": 4}", 3, 4f, "Vega")]
    [InlineData("{\"lives\": 9, \"NAME\": \"x\", \"Unknown\": [1, {\"a\": 2}]}", 3, 2.5f, "Nova")]
    [InlineData("{\"Lives\": \"7\", \"Speed\": \"0.25\"}", 7, 0.25f, "Nova")]
    [InlineData("{ // saved by hand\n \"Lives\": 4, /* more */ \"Unlocked\": [1, 2,], }", 4, 2.5f, "Nova")]
    public void AbsentMembersKeepTheirDefaultsAndNamesMatchExactly(string json, int lives, float speed, string name)
    {
        PlayerRecord player = JsonRecords.FromJson<PlayerRecord>(json)!;

        Assert.Equal(lives, player.Lives);
        Assert.Equal(speed, player.Speed);
        Assert.Equal(name, player.Name);
        Assert.Equal(new Vector2(1, 2), player.Position);
        Assert.NotEmpty(player.Unlocked);
    }

    [Theory]
    [InlineData("{}", 10, 1.5f, "stars")]
    [InlineData("{\"Growth\": 2}", 10, 2f, "stars")]
    [InlineData("{\"Base\": 1, \"Currency\": \"coins\"}", 1, 1.5f, "coins")]
    public void PositionalRecordsKeepTheirParameterDefaults(string json, int expectedBase, float growth, string currency)
    {
        Assert.Equal(new CostRecord(expectedBase, growth, currency), JsonRecords.FromJson<CostRecord>(json));
    }

    [Fact]
    public void NestedRecordsAndVectorsRoundTrip()
    {
        const string stored = """
            {
              "Title": "Asteroid Belt",
              "Plats": [
                { "Position": { "x": 1.5, "y": -2 }, "Offset": { "x": 0, "y": 1, "z": 2 } },
                { "Position": { "y": "3", "w": 9 }, "Angle": 45 }
              ]
            }
            """;

        LevelRecord level = JsonRecords.FromJson<LevelRecord>(stored)!;

        Assert.Equal("Asteroid Belt", level.Title);
        Assert.Equal(new Vector2(1.5f, -2), level.Plats[0].Position);
        Assert.Equal(new Vector3(0, 1, 2), level.Plats[0].Offset);
        Assert.Equal(90, level.Plats[0].Angle);
        // The missing x becomes 0, the quoted "3" is read as a number and w is ignored.
        Assert.Equal(new Vector2(0, 3), level.Plats[1].Position);
        Assert.Equal(45, level.Plats[1].Angle);

        string compact = JsonRecords.ToJson(level);
        Assert.Contains("\"Position\":{\"x\":1.5,\"y\":-2}", compact);
        Assert.Contains("\"Offset\":{\"x\":0,\"y\":1,\"z\":2}", compact);
        Assert.DoesNotContain('\n', compact);
        Assert.Contains('\n', JsonRecords.ToJson(level, indented: true));

        LevelRecord again = JsonRecords.FromJson<LevelRecord>(compact)!;
        // Compares the lists item by item. Comparing the two levels would compare their lists by
        // reference and fail.
        Assert.Equal(level.Plats, again.Plats);
    }

    [Fact]
    public void PublicFieldsAndNonFiniteNumbersAreWrittenAndReadBack()
    {
        // System.Text.Json by default skips public fields and refuses infinity and NaN, so this
        // round trip depends on the settings behind JsonRecords.
        var player = new PlayerRecord { Lives = 8, Speed = float.PositiveInfinity, Position = new Vector2(float.NaN, 1) };

        string json = JsonRecords.ToJson(player);
        PlayerRecord back = JsonRecords.FromJson<PlayerRecord>(json)!;

        Assert.Contains("\"Lives\":8", json);
        Assert.Equal(8, back.Lives);
        Assert.Equal(float.PositiveInfinity, back.Speed);
        Assert.True(float.IsNaN(back.Position.X));
    }

    /// <summary>
    /// The last case is valid JSON, yet it holds no record and counts as a failure too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"Lives\": ")]
    [InlineData("{\"Lives\": \"many\"}")]
    [InlineData("{\"Position\": [1, 2]}")]
    [InlineData("{\"Position\": {\"x\": true}}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void TryFromJsonReportsWhyTextIsNoRecord(string? json)
    {
        Assert.False(JsonRecords.TryFromJson<PlayerRecord>(json, out PlayerRecord? value, out string error));
        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void TryFromJsonGivesTheRecordOnSuccessAndFromJsonThrowsOnBadText()
    {
        // The type to read is inferred from the out variable.
        Assert.True(JsonRecords.TryFromJson("{\"Base\": 3}", out CostRecord? cost, out string error));
        Assert.Equal(new CostRecord(3), cost);
        Assert.Equal("", error);

        // ThrowsAny also accepts exceptions derived from JsonException, which Throws would refuse.
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<CostRecord>("{\"Base\": }"));
    }
}
