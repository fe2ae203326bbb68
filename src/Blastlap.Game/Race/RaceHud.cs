using System.Globalization;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// The racing player's readings beside the lap text: the place in the race ("2nd / 5"), the race time
/// and the last lap's time, and a short notice over the track: "GO!" at the release, "Final lap" as
/// the last lap begins. All of it goes when the player finishes and the board takes over.
/// </summary>
public sealed class RaceHud : Component
{
    public const string Go = "GO!";
    public const string FinalLap = "Final lap";

    public Text? placeText;
    public Text? timeText;
    public Text? lastLapText;
    public Text? noticeText;
    public float goSeconds = 1f;
    public float finalLapSeconds = 3f;

    private readonly RaceStandings progress = new();
    private bool wasMoveable;
    private int seenLaps;
    private float noticeLeft;
    private int shownPlace = -1;
    private int shownTotal = -1;
    private long shownTenths = -1;
    private int shownLapCount = -1;

    /// <summary>The local player's place (1 for the leader) and the number of cars in the race, or (0, 0) with no car.</summary>
    public (int Place, int Total) PlaceOfMyCar()
    {
        var players = Scripts.Get<Players>();
        var me = players?.MyPlayer?.GetComponent<PlayerInfo>();
        if (players is null || me is null)
        {
            return (0, 0);
        }

        var finished = Scripts.Get<FinishedPlayers>()?.FinishedPlayersList.Count ?? 0;
        var mine = progress.Of(World, me);
        var place = finished + 1;
        var total = finished;
        foreach (var car in players.PlayersList)
        {
            if (car.GetComponent<PlayerInfo>() is not { Finished: false } info)
            {
                continue;
            }

            total++;
            if (info != me && progress.Of(World, info) > mine)
            {
                place++;
            }
        }

        return (Math.Min(place, total), total);
    }

    protected override void OnFrame()
    {
        var car = Scripts.Get<Players>()?.MyPlayer;
        var info = car?.GetComponent<PlayerInfo>();
        var racing = info is { Finished: false };
        var moveable = car?.GetComponent<ICarMotion>() is { Moveable: true };

        if (racing && moveable && !wasMoveable)
        {
            Notice(Go, goSeconds);
        }

        wasMoveable = moveable;
        var laps = Scripts.Get<LevelData>()?.Laps ?? 0;
        if (racing && info!.laps != seenLaps)
        {
            if (info.laps == laps && info.laps > seenLaps)
            {
                Notice(FinalLap, finalLapSeconds);
            }

            seenLaps = info.laps;
        }

        noticeLeft -= Time.DeltaTime;
        Show(noticeText, racing && noticeLeft > 0f);
        Show(placeText, racing && moveable);
        Show(timeText, racing && moveable);

        if (!racing || !moveable)
        {
            Show(lastLapText, false);
            return;
        }

        var (place, total) = PlaceOfMyCar();
        if ((place != shownPlace || total != shownTotal) && placeText is not null)
        {
            shownPlace = place;
            shownTotal = total;
            Span<char> chars = stackalloc char[48];
            chars.TryWrite(CultureInfo.InvariantCulture, $"{place}{RaceClock.OrdinalSuffix(place)} / {total}", out var written);
            placeText.SetChars(chars[..written]);
        }

        var time = car!.GetComponent<PlayerTime>();
        if (time is null)
        {
            return;
        }

        var tenths = (long)(time.RaceTime * 10f);
        if (tenths != shownTenths && timeText is not null)
        {
            shownTenths = tenths;
            ShowTime(timeText, "Time ", time.RaceTime, 1);
        }

        var lapCount = time.lapTimeList.Count;
        Show(lastLapText, lapCount > 0);
        if (lapCount != shownLapCount && lapCount > 0 && lastLapText is not null)
        {
            shownLapCount = lapCount;
            ShowTime(lastLapText, "Last lap ", time.lapTimeList[lapCount - 1], 3);
        }
    }

    private void Notice(string text, float seconds)
    {
        if (noticeText is not null)
        {
            noticeText.Value = text;
        }

        noticeLeft = seconds;
    }

    /// <summary>Writes "label m:ss.f" into the text in place: the clock changes ten times a second and makes no string.</summary>
    private static void ShowTime(Text text, string label, float seconds, int decimals)
    {
        Span<char> chars = stackalloc char[16 + RaceClock.MaxLength];
        label.CopyTo(chars);
        var written = label.Length + RaceClock.Format(chars[label.Length..], seconds, decimals);
        text.SetChars(chars[..written]);
    }

    private static void Show(Text? text, bool shown)
    {
        if (text is not null && text.SceneObject.ActiveSelf != shown)
        {
            text.SceneObject.SetActive(shown);
        }
    }
}
