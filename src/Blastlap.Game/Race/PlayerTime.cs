using Blastlap.Platform.Engine;

namespace Blastlap.Game.Race;

/// <summary>Measures a car's race time and lap times on this peer, while the car is released and not finished.</summary>
public sealed class PlayerTime : Component
{
    public float raceTime;
    public float currentLapTime;
    public readonly List<float> lapTimeList = new();

    private ICarMotion? move;
    private PlayerInfo? info;

    public float RaceTime => raceTime;

    public void FinishLap()
    {
        lapTimeList.Add(currentLapTime);
        currentLapTime = 0f;
    }

    protected override void OnCreated()
    {
        move = GetComponent<ICarMotion>();
        info = GetComponent<PlayerInfo>();
    }

    protected override void OnFrame()
    {
        if (move is { Moveable: true } && info is { Finished: false })
        {
            raceTime += Time.DeltaTime;
            currentLapTime += Time.DeltaTime;
        }
    }
}
