/*
 * Checks the text that ResultsFile.Format makes from a board, lap times and a recovery count by
 * parsing it back, so spacing is free but property names, their order and the values are fixed.
 */
using System.Text.Json;
using Blastlap.Game.Automation;

namespace Blastlap.Game.Tests.Automation;

public class ResultsFileTests
{
    [Fact]
    public void The_results_are_json_with_the_board_the_laps_and_how_often_the_car_was_put_back()
    {
        // The quotes in the name test escaping, and the null laps must be written as null. The
        // fractions are exact in binary, so no tolerance is needed.
        var content = ResultsFile.Format([("Ann \"the fast\"", 45.5f, 3), ("Bo", 51.25f, null)], [16.5f, 14.5f, 14.5f], 2);

        using var json = JsonDocument.Parse(content);
        var root = json.RootElement;
        Assert.Equal(["winners", "lapTimes", "recoveries"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ann \"the fast\"", root.GetProperty("winners")[0].GetProperty("name").GetString());
        Assert.Equal(51.25f, root.GetProperty("winners")[1].GetProperty("time").GetSingle());
        Assert.Equal(3, root.GetProperty("winners")[0].GetProperty("laps").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("winners")[1].GetProperty("laps").ValueKind);
        Assert.Equal([16.5f, 14.5f, 14.5f], root.GetProperty("lapTimes").EnumerateArray().Select(t => t.GetSingle()));
        Assert.Equal(2, root.GetProperty("recoveries").GetInt32());
    }
}
