namespace Blastlap.App.Tests;

/// <summary>The Forest's race, in a class of its own so it runs beside the Testing race.</summary>
public sealed class ForestRaceEndToEndTests
{
    [Fact]
    public void A_host_and_a_client_race_three_laps_of_the_Forest_and_both_list_them_in_one_order() =>
        RaceEndToEndTests.RaceThreeLaps("Forest", 1);
}
