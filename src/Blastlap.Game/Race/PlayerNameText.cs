/*
 * Writes another player's name into the car's label once, on the first frame, then copies the
 * camera's angles to toLook each frame.
 */
using Blastlap.Game.Content;
using Blastlap.Platform.Engine;
using Blastlap.Platform.Ui;

namespace Blastlap.Game.Race;

/// <summary>The name label over a car: shows another player's name and faces the same way as the camera.</summary>
public sealed class PlayerNameText : Component
{
    public Transform? toLook;
    public Transform? cameraTransform;
    public PlayerInfo? playerInfo;

    protected override void OnFirstFrame()
    {
        // Looked up before the early returns, so the local player's own label turns too.
        cameraTransform = World.FindWithTag(Tags.MainCamera)?.Transform;
        var car = Transform.Find("../../");
        if (car?.SceneObject.GetComponent<PlayerInfo>() is { IsLocalPlayer: true })
        {
            // PlayerInfo's name hook may have put "(You)" under the identity here; writing the
            // plain name would lose it.
            return;
        }

        var text = GetComponent<Text>();
        if (text is null || playerInfo is null)
        {
            return;
        }

        var name = playerInfo.PlayerName;
        if (name == string.Empty)
        {
            name = playerInfo.UID;
        }

        if (name is not null)
        {
            text.Value = name;
        }
    }

    protected override void OnFrame()
    {
        // The camera is not looked up again: once it is destroyed, the label keeps its last
        // angles.
        if (toLook is not null && cameraTransform is not null && cameraTransform.SceneObject.Exists())
        {
            toLook.EulerAngles = cameraTransform.EulerAngles;
        }
    }
}
