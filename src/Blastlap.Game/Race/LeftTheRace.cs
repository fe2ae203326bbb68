using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>
/// Tells everybody still in the race who has gone: when a car's player leaves or drops, the server
/// removes the car on every peer, and each peer then shows "NAME left the race" for a few seconds,
/// with the name the server gave that car. It takes the pause banner's place; a banner of the
/// leaver's own pause goes at once, and a banner of somebody else's pause is left alone until it ends.
/// </summary>
public sealed class LeftTheRace : Component
{
    public const string Suffix = " left the race";

    public Text? leftText;
    public Text? pausedText;

    /// <summary>Real seconds the notice stays: the game may be paused meanwhile.</summary>
    public float showSeconds = 4f;

    private readonly List<SceneObject> cars = new();
    private readonly List<(PlayerInfo Info, string Name)> known = new();
    private readonly Queue<string> waiting = new();
    private float shownFor = -1f;

    protected override void OnLateFrame()
    {
        for (var i = 0; i < known.Count; i++)
        {
            if (!known[i].Info.SceneObject.Exists())
            {
                Left(known[i].Name);
            }
        }

        known.Clear();
        cars.Clear();
        World.FindAllWithTag(Tags.Player, cars);
        foreach (var car in cars)
        {
            if (car.GetComponent<PlayerInfo>() is { } info)
            {
                known.Add((info, info.PlayerName ?? string.Empty));
            }
        }

        Show();
    }

    private void Left(string name)
    {
        if (name.Length == 0)
        {
            return;
        }

        // A leaver's pause banner would otherwise stay up on a peer where the resume has not arrived.
        if (pausedText is not null && pausedText.SceneObject.ActiveSelf && pausedText.Value == name + " Pause")
        {
            pausedText.SceneObject.SetActive(false);
        }

        waiting.Enqueue(name + Suffix);
    }

    private void Show()
    {
        if (leftText is null)
        {
            return;
        }

        if (shownFor >= 0f)
        {
            shownFor += Time.UnscaledDeltaTime;
            if (shownFor < showSeconds)
            {
                return;
            }

            shownFor = -1f;
            leftText.SceneObject.SetActive(false);
        }

        var bannerUp = pausedText is not null && pausedText.SceneObject.ActiveSelf;
        if (waiting.Count == 0 || bannerUp)
        {
            return;
        }

        leftText.Value = waiting.Dequeue();
        leftText.SceneObject.SetActive(true);
        shownFor = 0f;
    }
}
